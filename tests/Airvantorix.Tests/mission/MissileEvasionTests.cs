using System.Numerics;
using Airvantorix.Mission;

namespace Airvantorix.Tests.Mission;

/// <summary>The bot's answer to one chasing missile: tail-on while it is far, across its path when it is close,
/// flares only for a heat-seeker that is close.</summary>
public sealed class MissileEvasionTests
{
    private static readonly Vector3 North = Vector3.UnitZ, East = Vector3.UnitX;

    [Theory]
    // missile at (x, z) flying along (vx, vz); the jet at the origin flying north at 50 m/s
    //          x      z     vx     vz   heat   break  flare  wanted x  wanted z (signs; 0 = either)
    [InlineData(0f, -3000f, 0f, 170f, false, false, false, 0, 1)]   // far behind: keep running north
    [InlineData(0f, 3000f, 0f, -170f, false, false, false, 0, -1)]  // far ahead: turn round, tail-on to it
    [InlineData(2500f, 0f, -170f, 0f, false, false, false, -1, 0)]  // far east: run west
    [InlineData(-30f, -300f, 0f, 170f, false, true, false, 1, 0)]   // close behind, a little west of its line: break east
    [InlineData(30f, -300f, 0f, 170f, false, true, false, -1, 0)]   // close behind, a little east: break west
    [InlineData(30f, -120f, 0f, 170f, true, true, true, -1, 0)]     // a heat-seeker that close: flares as well
    [InlineData(0f, -1000f, 0f, 170f, true, false, false, 0, 1)]    // a heat-seeker far out: no flare wasted
    public void Far_out_it_runs_tail_on_and_close_in_it_breaks_across_the_missiles_path(
        float x, float z, float vx, float vz, bool heat, bool expectBreak, bool expectFlare, int wantedX, int wantedZ)
    {
        var answer = MissileEvasion.Against(Vector3.Zero, North * 50f, East, new Vector3(x, 0f, z), new Vector3(vx, 0f, vz), heat);

        Assert.Equal(expectBreak, answer.Break);
        Assert.Equal(expectFlare, answer.Flare);
        var w = Vector3.Normalize(answer.Wanted);
        if (wantedX != 0) Assert.True(MathF.Sign(w.X) == wantedX && MathF.Abs(w.X) > 0.7f, $"wanted {w}");
        if (wantedZ != 0) Assert.True(MathF.Sign(w.Z) == wantedZ && MathF.Abs(w.Z) > 0.7f, $"wanted {w}");
        Assert.True(MathF.Abs(w.Y) < 0.3f, $"wanted {w}: mostly level");
    }

    [Theory]
    [InlineData(0f, -1200f, 0f, 170f, 10f)]      // behind, closing at 120 m/s
    [InlineData(0f, 1200f, 0f, -170f, 5.454545f)] // head-on, closing at 220 m/s
    [InlineData(0f, -1200f, 0f, 40f, float.PositiveInfinity)] // slower than the jet: never arrives
    [InlineData(0f, 1200f, 0f, 170f, float.PositiveInfinity)] // flying away
    public void The_time_to_go_is_the_distance_over_the_closing_speed(float x, float z, float vx, float vz, float expected)
    {
        float tgo = MissileEvasion.TimeToGo(Vector3.Zero, North * 50f, new Vector3(x, 0f, z), new Vector3(vx, 0f, vz));
        if (float.IsPositiveInfinity(expected)) Assert.True(float.IsPositiveInfinity(tgo), $"tgo {tgo}");
        else Assert.Equal(expected, tgo, 3);
    }
}
