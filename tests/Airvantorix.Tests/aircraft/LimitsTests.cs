/*
 * Checks that a jet beyond the map's region or ceiling is warned and turned back, and that low
 * health sends it home only where there is a base. Turning is measured as the angle between the
 * nose and the direction to the middle, which must shrink while the rig steps. The warnings are
 * read from the jet's Limits after at least one step.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;

namespace Airvantorix.Tests.Aircraft;

public sealed class LimitsTests
{
    /// <summary>
    /// The middle is the world origin, so −Position points from the jet to it; 0 means the nose is
    /// right on it.
    /// </summary>
    private static float AngleToMiddle(JetRig rig) =>
        Rotations.Angle(rig.JetObject.Forward, -rig.JetObject.Position);

    [Theory]
    [InlineData(0f, 1400f, 0f, RegionLimits.WarningHeight)]
    [InlineData(11000f, 300f, 0f, RegionLimits.WarningRegion)]
    [InlineData(11000f, 1400f, 0f, RegionLimits.WarningHeight)] // the ceiling warning replaces the region one
    public void Outside_the_region_or_above_the_ceiling_the_jet_is_turned_back_and_warned(float x, float y, float z, string warning)
    {
        // Heading away from the map reference point, free flight so nothing else turns the jet.
        using var rig = JetRig.Create(settings: [("FreeFly", 1)], position: new Vector3(x, y, z + 10f));
        // Yaw 90 faces +X and yaw 0 faces +Z. The extra 10 on z puts the jet off the middle, so
        // that facing +Z does lead away.
        rig.JetObject.EulerAngles = new Vector3(0f, x > 0f ? 90f : 0f, 0f);
        rig.Step();
        float before = AngleToMiddle(rig);
        // One second of flight must bring the nose more than a degree closer.
        rig.Step(50);
        Assert.Equal(warning, rig.Jet.Limits.Warning);
        Assert.True(AngleToMiddle(rig) < before - 1f, $"{AngleToMiddle(rig)} vs {before}");
    }

    [Fact]
    public void Inside_the_limits_nothing_is_said_while_health_and_fuel_are_good()
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1)]);
        rig.Step(5);
        // No warning is an empty string, not null.
        Assert.Equal("", rig.Jet.Limits.Warning);
    }

    [Theory]
    [InlineData(1, 0, RegionLimits.WarningBase)]
    [InlineData(1, 1, "")]   // free flight has no base to go back to
    [InlineData(2, 0, "")]   // only the battle map has the base
    public void Low_health_sends_the_pilot_home_on_the_battle_map(int sceneIndex, int freeFly, string warning)
    {
        // Health 30 is the same in all three cases, so only the scene and free flight decide.
        using var rig = JetRig.Create(t => t with { health = 30f }, settings: [("FreeFly", freeFly)], sceneIndex: sceneIndex);
        rig.Step();
        Assert.Equal(warning, rig.Jet.Limits.Warning);
    }

    [Fact]
    public void Above_the_ceiling_the_reference_point_wins_over_any_other_steering()
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1)], position: new Vector3(0f, 1500f, 10f));
        rig.Step();
        rig.Keys.Hold(Engine.Input.Key.Down); // the pilot keeps pulling up
        float before = AngleToMiddle(rig);
        // For 4 s the held key must not keep the nose from coming round to the middle.
        rig.Step(200);
        Assert.True(AngleToMiddle(rig) < before, $"{AngleToMiddle(rig)} vs {before}");
    }
}
