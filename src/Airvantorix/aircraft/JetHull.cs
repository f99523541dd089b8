using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Aircraft;

/// <summary>
/// The jet's hit points and what lowers them: hits of any size, and hard touch-downs reported by the
/// wheels. Health running out crashes a flying jet and ends one on the runway; a dead jet takes no more.
/// </summary>
public sealed class JetHull(float health)
{
    public float health = health;
    /// <summary>Percent divisor of the health display.</summary>
    public float baseHealth = health / 100f;
    /// <summary>The jet ended in water.</summary>
    public bool isFallInWater;

    /// <summary>A hit lowers the health; at zero the jet crashes in the air or dies on the runway (in any other
    /// state it stays as it is). Returns the health taken; a dead jet takes nothing.</summary>
    public float Damage(float damage, FlightModel flight)
    {
        if (flight.isDead) return 0f;
        float lost = MathF.Abs(damage);
        health -= lost;
        if (health <= 0f) OutOfHealth(flight);
        return lost;
    }

    /// <summary>A wheel met the ground at <paramref name="verticalVelocity"/>: on the runway the cost grows with
    /// the rolling speed, in the air it shrinks with the flying speed.</summary>
    /// <remarks>Returns the health taken.</remarks>
    public float TouchDown(float verticalVelocity, FlightModel flight)
    {
        if (flight.isDead) return 0f;
        float v = verticalVelocity, lost = 0f;
        if (flight.airPlaneState == AirPlaneState.Landing) lost = MathF.Abs(v * flight.speed * 0.25f);
        // A wheel that meets the ground without sinking costs nothing, even at no speed.
        else if (flight.airPlaneState == AirPlaneState.Fly && v != 0f) lost = MathF.Abs(v * 10f / flight.speed);
        health -= lost;
        return lost;
    }

    private void OutOfHealth(FlightModel flight)
    {
        if (flight.airPlaneState == AirPlaneState.Fly) { flight.airPlaneState = AirPlaneState.Crash; health = 0f; }
        else if (flight.airPlaneState == AirPlaneState.Landing) { flight.airPlaneState = AirPlaneState.Dead; health = 0f; }
    }
}
