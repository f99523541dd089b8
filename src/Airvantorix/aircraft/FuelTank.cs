namespace Airvantorix.Aircraft;

/// <summary>
/// The fuel, in percent, burnt each step in proportion to the speed. An empty tank no longer lets the
/// throttle raise the speed, costs a fraction of the speed each step and lets the jet fall: the engine is
/// out until the tank takes fuel again, and the flight model glides.
/// </summary>
public sealed class FuelTank(float fuel)
{
    public float fuel = fuel;
    /// <summary>Burn coefficient, the same for every jet; the fuel upgrade halves it.</summary>
    public float fuelRedactionRate = 0.003f;

    public bool HasFuel => fuel > 0f;

    public void Burn(float dt, FlightModel flight)
    {
        fuel -= dt * flight.speed * fuelRedactionRate * 0.75f;
        if (fuel <= 0f)
        {
            fuel = 0f;
            flight.RunOutOfFuel();
        }
        flight.engineOut = fuel <= 0f;
    }
}
