/*
 * Builds two copies of one player jet from its template, 5000 m apart in a single scene, and
 * checks that each radar locks its own nearest enemy, that each jet answers with its own radar's
 * selection and a 6000 m reach, and that the search lists are not shared.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Scenes;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Mission;
using Airvantorix.Radar;

namespace Airvantorix.Tests.Radar;

public sealed class PlayerJetRadarTests
{
    [Fact]
    public void Each_copy_of_a_players_jet_answers_the_selection_and_reach_of_its_own_radar()
    {
        using var scene = new Scene(1, "test", seed: 1);
        PlayerJetBuilder.RegisterAll(scene.Templates);
        var a = scene.Instantiate(PlayerJetChooser.PathOf("F-16"), new Vector3(0f, 300f, 0f), Quaternion.Identity)!;
        var b = scene.Instantiate(PlayerJetChooser.PathOf("F-16"), new Vector3(0f, 300f, 5000f), Quaternion.Identity)!;
        // Both enemies fly at the jets' height, 500 - 200 = 300 m, and within 6000 m of both jets:
        // 800 and 5600 m from a, 4200 and 600 m from b. So both tables hold two entries while the
        // nearest differs.
        RadarRig.Place(scene, "near a", Tags.airenemy, 0f, 800f, up: -200f);
        RadarRig.Place(scene, "near b", Tags.airenemy, 0f, 5600f, up: -200f);
        scene.FinishLoading();
        scene.RunPhysicsStep();
        scene.RunFrame(1.0 / 60.0);
        scene.RunDrawPass();

        foreach (var (root, nearest) in new[] { (a, "near a"), (b, "near b") })
        {
            var radar = root.FindChild(SceneNames.Radar)!.GetBehaviour<Radar_X>()!;
            var jet = root.GetBehaviour<MoveAirBase>()!;
            Assert.Equal(nearest, radar.SelectedTarget?.Name);
            Assert.Same(radar.SelectedTarget, Contract.Get<IRadar>(root)!.SelectedTarget);
            Assert.Equal(6000f, jet.Radar);
            Assert.Equal(2, radar.Targets.Count);
            Assert.NotNull(radar.changeTarget_fx);
            Assert.NotNull(radar.LockToTarget_fx);
        }
        Assert.NotSame(a.FindChild(SceneNames.Radar)!.GetBehaviour<Radar_X>()!.searchObjects_air,
            b.FindChild(SceneNames.Radar)!.GetBehaviour<Radar_X>()!.searchObjects_air);
    }
}
