namespace Airvantorix.Content.Jets;

/// <summary>
/// The twelve selectable jets, in menu order. The flight values follow the menu bars: a better Manouver
/// bar means more handling, a better Speed bar a higher top speed, a better Stealth bar a higher stealth
/// value and a better Radar bar a longer radar range. Only the two supermanoeuvrable jets reach the second
/// manoeuvre; the two next-best handlers get the first.
/// </summary>
public static class JetCatalogue
{
    public const string DefaultJetName = "Mig 29";

    public static IReadOnlyList<JetTemplate> All { get; } =
    [
        new() { Name = "F5 Tiger",    Radar = 50, Stealth = 50, Manouver = 60, Speed = 50, Price = null,
                speed = 24f, minSpeed = 22f, maxSpeed = 42f,   health = 80f,  handling = 5.8f, stealth = 1040f,
                ManuverEffectStartSize = 1.2f, RadarDistance = 3000f },
        new() { Name = "F4 Phantom",  Radar = 50, Stealth = 40, Manouver = 40, Speed = 70, Price = null,
                speed = 29f, minSpeed = 27f, maxSpeed = 56.5f, health = 115f, handling = 4.6f, stealth = 600f,
                ManuverEffectStartSize = 1.6f, RadarDistance = 3000f },
        new() { Name = "Mig 29",      Radar = 80, Stealth = 50, Manouver = 70, Speed = 72, Price = null,
                speed = 27f, minSpeed = 25f, maxSpeed = 58f,   health = 100f, handling = 6.3f, stealth = 1040f,
                ManuverEffectStartSize = 1.5f, RadarDistance = 5000f },
        new() { Name = "F-16",        Radar = 82, Stealth = 55, Manouver = 72, Speed = 60, Price = 1000,
                speed = 26f, minSpeed = 24f, maxSpeed = 49f,   health = 95f,  handling = 6.5f, stealth = 1260f,
                ManuverEffectStartSize = 1.3f, RadarDistance = 5130f },
        new() { Name = "F-15",        Radar = 83, Stealth = 50, Manouver = 72, Speed = 82, Price = 2500,
                speed = 28f, minSpeed = 26f, maxSpeed = 65f,   health = 125f, handling = 6.5f, stealth = 1040f,
                ManuverEffectStartSize = 1.7f, RadarDistance = 5200f },
        new() { Name = "Mirage-4000", Radar = 83, Stealth = 50, Manouver = 72, Speed = 74, Price = 2500,
                speed = 29f, minSpeed = 27f, maxSpeed = 59f,   health = 110f, handling = 6.5f, stealth = 1040f,
                ManuverEffectStartSize = 1.6f, RadarDistance = 5200f },
        new() { Name = "F14 Tomcat",  Radar = 90, Stealth = 50, Manouver = 70, Speed = 76, Price = 4000,
                speed = 26f, minSpeed = 24f, maxSpeed = 60.5f, health = 125f, handling = 6.3f, stealth = 1040f,
                ManuverEffectStartSize = 1.7f, RadarDistance = 5670f },
        new() { Name = "Sukhoi-35",   Radar = 85, Stealth = 65, Manouver = 95, Speed = 78, Price = 4000,
                speed = 26f, minSpeed = 24f, maxSpeed = 62f,   health = 130f, handling = 7.8f, stealth = 1690f,
                ManuverEffectStartSize = 1.8f, RadarDistance = 5330f },
        new() { Name = "Eurofighter", Radar = 85, Stealth = 65, Manouver = 80, Speed = 75, Price = 4000,
                speed = 25f, minSpeed = 23f, maxSpeed = 60f,   health = 115f, handling = 7.3f, stealth = 1690f,
                ManuverEffectStartSize = 1.5f, RadarDistance = 5330f },
        new() { Name = "F-35",        Radar = 85, Stealth = 80, Manouver = 70, Speed = 55, Price = 5000,
                speed = 28f, minSpeed = 26f, maxSpeed = 45.5f, health = 110f, handling = 6.3f, stealth = 2350f,
                ManuverEffectStartSize = 1.4f, RadarDistance = 5330f },
        new() { Name = "T-50",        Radar = 90, Stealth = 73, Manouver = 95, Speed = 75, Price = 5000,
                speed = 26f, minSpeed = 24f, maxSpeed = 60f,   health = 125f, handling = 7.8f, stealth = 2040f,
                ManuverEffectStartSize = 1.8f, RadarDistance = 5670f },
        new() { Name = "F-22 Raptor", Radar = 95, Stealth = 95, Manouver = 80, Speed = 74, Price = 6000,
                speed = 27f, minSpeed = 25f, maxSpeed = 59f,   health = 130f, handling = 7.3f, stealth = 3000f,
                ManuverEffectStartSize = 1.7f, RadarDistance = 6000f },
    ];

    /// <summary>The jet of that exact name, or null.</summary>
    public static JetTemplate? Find(string name)
    {
        foreach (var jet in All)
            if (jet.Name == name) return jet;
        return null;
    }

    /// <summary>The jet of that exact name; an unknown name is an error naming the known ones.</summary>
    public static JetTemplate Get(string name) =>
        Find(name) ?? throw new ArgumentException(
            $"unknown jet \"{name}\"; known jets: {string.Join(", ", All.Select(j => j.Name))}", nameof(name));
}
