using System.Numerics;
using Airvantorix.Weapons;

namespace Airvantorix.Mission;

/// <summary>
/// How the bot meets a missile chasing its jet. A chasing missile steers by turning a share of the way onto its
/// target each step, so it lags behind a target that moves across its nose, and it gives up once the distance
/// opens. Far out the jet turns tail-on and runs at full throttle: the missile's motor is slow to build up and its
/// life is short, and a long chase may end it. Inside <see cref="BreakTime"/> of impact the jet turns as hard as it
/// can across the missile's path, on the side it already lies, so the lag carries the missile past; a heat-seeker
/// that close is also given flares to take instead.
/// </summary>
public sealed class MissileEvasion
{
    /// <summary>Seconds before impact at which the jet breaks across the missile's path.</summary>
    public const float BreakTime = 2.6f;
    /// <summary>A heat-seeker closer than this is given flares (it takes the nearest heat source inside 30 m).</summary>
    public const float FlareDistance = 160f;
    /// <summary>Seconds between two flares.</summary>
    public const float FlareEvery = 0.3f;

    /// <summary>The course that meets a missile, and whether to drop a flare now.</summary>
    public readonly record struct Answer(Vector3 Wanted, bool Break, bool Flare);

    /// <summary>Seconds until a missile at <paramref name="missile"/> flying <paramref name="missileVelocity"/>
    /// reaches a jet at <paramref name="jet"/> flying <paramref name="jetVelocity"/>, at their present closing speed;
    /// infinite when it is not closing.</summary>
    public static float TimeToGo(Vector3 jet, Vector3 jetVelocity, Vector3 missile, Vector3 missileVelocity)
    {
        var rel = jet - missile;
        float r = rel.Length();
        if (r < 1e-3f) return 0f;
        float closing = Vector3.Dot(missileVelocity - jetVelocity, rel / r);
        return closing > 1f ? r / closing : float.PositiveInfinity;
    }

    /// <summary>What to fly against one missile. <paramref name="right"/> is the jet's right side, used when the
    /// missile comes straight down its line.</summary>
    public static Answer Against(Vector3 jet, Vector3 jetVelocity, Vector3 right, Vector3 missile, Vector3 missileVelocity, bool heatSeeker)
    {
        float tgo = TimeToGo(jet, jetVelocity, missile, missileVelocity);
        var rel = jet - missile;
        float distance = rel.Length();
        bool flare = heatSeeker && distance < FlareDistance;
        if (tgo > BreakTime)
        {
            // Tail-on, level: the whole of the jet's speed opens the distance.
            var away = rel with { Y = 0f };
            if (away.LengthSquared() < 1f) away = jetVelocity with { Y = 0f };
            return new Answer(Vector3.Normalize(away + new Vector3(0f, 0f, 1e-4f)), false, flare);
        }
        // Across the missile's path, on the side the jet already lies off its line of flight.
        var heading = missileVelocity.LengthSquared() > 1e-3f ? Vector3.Normalize(missileVelocity) : -Vector3.Normalize(rel);
        var off = rel - heading * Vector3.Dot(rel, heading);
        off.Y *= 0.3f; // mostly sideways: a dive or a climb costs height or speed
        var side = off.LengthSquared() > 4f ? Vector3.Normalize(off) : right;
        var forward = jetVelocity.LengthSquared() > 1e-3f ? Vector3.Normalize(jetVelocity) : heading;
        return new Answer(side * 3f + forward * 0.2f, true, flare);
    }
}
