/*
 * Guards against two copies of one jet template sharing state. It registers the templates in a
 * bare scene, instantiates the F-16 twice, and first checks that the references inside each copy
 * lead to that copy's own child objects. It then changes one copy, steps the scene, and checks
 * that the other is untouched. Only the catalogue row is meant to be shared between them.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Jets;
using Airvantorix.Content.Scenes;
using Airvantorix.Engine;
using Airvantorix.Mission;

namespace Airvantorix.Tests.Scenes;

/// <summary>The jet templates a mission scene registers, copied as the mission copies them.</summary>
public sealed class PlayerJetTemplateTests
{
    [Fact]
    public void Each_copy_of_a_jet_template_flies_on_its_own_parts_and_objects()
    {
        using var scene = new Scene(1, "test", seed: 1);
        PlayerJetBuilder.RegisterAll(scene.Templates);
        var a = scene.Instantiate(PlayerJetChooser.PathOf("F-16"), new Vector3(0f, 300f, 0f), Quaternion.Identity)!;
        var b = scene.Instantiate(PlayerJetChooser.PathOf("F-16"), new Vector3(200f, 300f, 0f), Quaternion.Identity)!;
        scene.FinishLoading();
        scene.RunPhysicsStep();
        var ja = a.GetBehaviour<MoveAirBase>()!;
        var jb = b.GetBehaviour<MoveAirBase>()!;

        Assert.Equal("F-16", a.Name);
        Assert.Same(JetCatalogue.Get("F-16"), ja.Template);
        Assert.Same(ja.Template, jb.Template);
        // A reference left pointing into the template or the other copy would have a different
        // parent, so comparing parents with the copy's own root exposes it.
        foreach (var (jet, root) in new[] { (ja, a), (jb, b) })
        {
            Assert.Same(root.FindChild("Front_Pos"), jet.Front_Pos);
            Assert.NotEmpty(jet.Effects.enginePower);
            Assert.All(jet.Effects.enginePower, e => Assert.Same(root, e.Object.Parent));
            Assert.All(jet.Effects.wingsTail, t => Assert.Same(root, t!.Object.Parent));
            Assert.All(jet.Gear.wheelColliders, w => Assert.Same(root, w!.Parent));
        }

        // What one copy lives through stays its own.
        jb.airPlaneState = MoveAirBase.AirPlaneState.Dead;
        // Only b is killed and given stick input. After one step its exhaust has shrunk to zero,
        // while a keeps the catalogue's start size and a neutral stick.
        jb.Pilot.VerticalAxis = 1f;
        scene.RunPhysicsStep();
        Assert.All(jb.Effects.enginePower, e => Assert.Equal(0f, e.StartSize));
        Assert.All(ja.Effects.enginePower, e => Assert.Equal(JetCatalogue.Get("F-16").ExhaustStartSize, e.StartSize));
        Assert.Equal(0f, ja.Pilot.VerticalAxis);
        // Opposite throttles must give flames of clearly different length after one frame; a
        // shared flame object or throttle would make both scales equal.
        a.GetBehaviour<Afterburner>()!.Throttle01 = 1f;
        b.GetBehaviour<Afterburner>()!.Throttle01 = 0f;
        scene.RunFrame(0.02);
        Assert.True(a.FindChild("Afterburner0")!.LocalScale.Z > 2f * b.FindChild("Afterburner0")!.LocalScale.Z);
        Assert.False(ja.IsDead);
        Assert.True(jb.IsDead);
    }
}
