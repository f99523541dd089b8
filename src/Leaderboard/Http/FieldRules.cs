namespace Airvantorix.Leaderboard.Http;

/// <summary>The longest text each field may hold, in characters (Unicode scalar values).</summary>
public static class FieldRules
{
    public static readonly IReadOnlyDictionary<string, int> MaxLength = new Dictionary<string, int>
    {
        ["name"] = 64,
        ["degree"] = 64,
        ["email"] = 254,
        ["phone"] = 64,
        ["userid"] = 254,
        ["flags"] = 64,
        ["deviceid"] = 128,
        ["appinfo"] = 1024,
        ["table"] = 16,
        ["notifytext"] = 1024,
        ["notifyurl"] = 2048,
        ["q"] = 254,
    };

    public const int DefaultMaxLength = 256;

    /// <summary>Fields whose text may span lines; in every other field a control character is refused.</summary>
    public static readonly IReadOnlySet<string> MultiLine = new HashSet<string> { "notifytext" };

    /// <summary>Largest value of a score, gold or coin field: the client holds them in 32-bit integers.</summary>
    public const int MaxNumber = int.MaxValue;
}
