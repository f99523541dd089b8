/*
 * Flies the join-up with a tanker from start to full tank on the real battle map. The scene is
 * prepared before it loads, with a tanker on the air route and the jet behind it short of fuel;
 * then the refuel key is held and the rig runs until the event log shows a full tank. The log, the
 * refuel button and the final positions are judged afterwards.
 */
using System.Numerics;
using Airvantorix.AI.Air;
using Airvantorix.Base;
using Airvantorix.Content.Units.Air;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Input;

namespace Airvantorix.Tests.Base;

/// <summary>The join-up behind the friendly tanker on the battle map, with the pilot holding the refuel key.</summary>
public sealed class TankerTests
{
    [Fact]
    public void Holding_the_refuel_key_behind_the_tanker_joins_up_and_fills_the_tank_to_100_percent()
    {
        MoveAirBaseAI? tanker = null;
        using var rig = BaseRig.Create(mission: 1, (scene, jet) =>
        {
            var route = scene.Find("AirRoute")!.Children.ToList();
            tanker = AirCombatStage.OnRoute(scene, AirUnitTable.Tanker, route, 0);
            var t = tanker.Object;
            // The fuel goes into the template because the scene has not loaded yet; the jet takes
            // its starting values from there.
            jet.Template = jet.Template with { fuel = 40f };
            jet.Object.SetPose(t.Position - t.Forward * 400f + Vector3.UnitY * 10f, t.Rotation);
        });
        var jet = rig.Jet;
        var button = rig.Scene.FindIncludingInactive(SceneNames.ReFuelBtn)!;
        rig.Keys.Hold(Key.Y);
        // Latched while the run goes on, since the button is gone again by the time the tank is
        // full and a look at the end would miss it.
        bool offered = false;
        Assert.True(rig.RunUntil(() =>
        {
            offered |= button.ActiveSelf;
            return rig.Of(EventTypes.Refuel, EventTypes.Full).Any();
        }, 180), $"fuel {jet.fuel:F1}, {Vector3.Distance(jet.Object.Position, tanker!.Object.Position):F0} m from the tanker");

        Assert.True(offered);
        Assert.Equal(100f, jet.fuel, 0.5f);
        var start = Assert.Single(rig.Of(EventTypes.Refuel, EventTypes.Start));
        var full = Assert.Single(rig.Of(EventTypes.Refuel, EventTypes.Full));
        Assert.Equal(tanker!.Object.Name, start.Other);
        Assert.Equal(tanker.Object.Name, full.Other);
        Assert.Equal(100f, full.Value);
        // Over 90 % the button has gone; the jet came in behind the tanker without touching it.
        Assert.False(button.ActiveSelf);
        Assert.Empty(rig.Of(EventTypes.Damage));
        Assert.Equal(MoveAirBaseAI.AirPlaneState.Patrol, tanker.airPlaneState);
        Assert.InRange(Vector3.Distance(jet.Object.Position, tanker.Object.Position), 10f, 120f);
    }
}
