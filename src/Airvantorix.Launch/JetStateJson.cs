/*
 * Adds the jet's state as members to a JSON object the caller has already opened and will close
 * itself, which lets trace lines and the run summary share one layout.
 */
using System.Numerics;
using System.Text.Json;
using Airvantorix.Aircraft;

namespace Airvantorix.Launch;

/// <summary>Writes the jet's per-step state as JSON members (trace lines and the run summary).</summary>
public static class JetStateJson
{
    /// <summary>
    /// Names come ordered by enum value, so indexing by state is right only while the values count
    /// up from 0 without gaps.
    /// </summary>
    private static readonly string[] StateNames = Enum.GetNames<MoveAirBase.AirPlaneState>();

    public static void Write(Utf8JsonWriter json, in JetState s)
    {
        int state = (int)s.airPlaneState;
        // A value outside the table is written as its digits, still a string, so the member's type
        // does not change.
        json.WriteString("airPlaneState", state >= 0 && state < StateNames.Length ? StateNames[state] : state.ToString());
        // Round turns NaN and infinity into 0, because Utf8JsonWriter throws on them.
        json.WriteNumber("speed", Round(s.speed));
        json.WriteNumber("minSpeed", Round(s.minSpeed));
        json.WriteNumber("maxSpeed", Round(s.maxSpeed));
        json.WriteNumber("throttle", Round(s.throttle));
        json.WriteNumber("fuel", Round(s.fuel));
        json.WriteNumber("health", Round(s.health));
        json.WriteNumber("handling", Round(s.handling));
        json.WriteNumber("baseHandling", Round(s.baseHandling));
        json.WriteNumber("gforce", Round(s.gforce));
        json.WriteNumber("tacckOffTimer", Round(s.tacckOffTimer));
        json.WriteBoolean("IsTackOff", s.IsTackOff);
        json.WriteBoolean("IsManeuver", s.IsManeuver);
        WriteVector(json, "position", s.position);
        WriteVector(json, "euler", s.euler);
    }

    private static void WriteVector(Utf8JsonWriter json, string name, Vector3 v)
    {
        // Always three numbers, in the order X, Y, Z.
        json.WriteStartArray(name);
        json.WriteNumberValue(Round(v.X));
        json.WriteNumberValue(Round(v.Y));
        json.WriteNumberValue(Round(v.Z));
        json.WriteEndArray();
    }

    // Six significant decimals keep traces readable and stable without hiding real differences.
    private static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 6) : 0d;
}
