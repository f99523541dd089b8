namespace Airvantorix.Content.Weapons;

/// <summary>What a jet carries into a mission: rounds of each store, and whether its missiles ride in an internal bay.</summary>
public sealed record JetLoadout(int Heat, int Bvr, int Atg, int Bombs, int Flares, bool Bay = false);

/// <summary>The load-out of every selectable jet, as data.</summary>
public static class JetLoadouts
{
    private static readonly Dictionary<string, JetLoadout> Table = new(StringComparer.Ordinal)
    {
        ["F5 Tiger"] = new(2, 2, 2, 4, 20),
        ["F4 Phantom"] = new(4, 4, 2, 8, 24),
        ["Mig 29"] = new(4, 2, 2, 8, 30),
        ["F-16"] = new(4, 2, 2, 8, 30),
        ["F-15"] = new(4, 4, 2, 8, 30),
        ["Mirage-4000"] = new(4, 4, 2, 8, 30),
        ["F14 Tomcat"] = new(4, 6, 2, 8, 30),
        ["Sukhoi-35"] = new(6, 4, 4, 12, 36),
        ["Eurofighter"] = new(4, 4, 4, 12, 36),
        ["F-35"] = new(2, 4, 2, 8, 36, Bay: true),
        ["T-50"] = new(4, 4, 4, 12, 40, Bay: true),
        ["F-22 Raptor"] = new(2, 6, 2, 8, 40, Bay: true),
    };

    /// <summary>A jet without a row of its own carries a light fighter's load.</summary>
    public static readonly JetLoadout Default = new(2, 2, 2, 4, 20);

    public static JetLoadout Of(string jetName) => Table.GetValueOrDefault(jetName, Default);
}
