namespace Airvantorix.Online;

/// <summary>One row of the leaderboard: the eleven texts the service stores for a player, in the protocol's order.
/// A value the reply did not carry is null.</summary>
public sealed record Highscore(string? name, string? degree, string? score, string? email, string? phone, string? userid,
    string? flags, string? gold, string? purchcoins, string? deviceid, string? appinfo)
{
    /// <summary>The reply keys of a row, in order.</summary>
    public static readonly string[] Keys = ["name", "degree", "score", "email", "phone", "userid", "flags", "gold", "purchcoins", "deviceid", "appinfo"];

    /// <summary>The eleven values, in the order of <see cref="Keys"/>.</summary>
    public string?[] Values() => [name, degree, score, email, phone, userid, flags, gold, purchcoins, deviceid, appinfo];

    public static Highscore From(IReadOnlyList<string?> v) => new(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10]);
}
