namespace Airvantorix.Content.Effects;

/// <summary>The kinds of ready-made effect: one-off blasts and splashes, lasting fire and smoke.</summary>
public enum EffectKind { Explosion, Fire, Smoke, Splash }

/// <summary>How big an effect is: a hit on an aircraft, a vehicle or a missile on the ground, a whole jet.</summary>
public enum EffectSize { Small, Medium, Large }

/// <summary>
/// One size of every effect: <see cref="Radius"/> sets the metres of everything drawn (the fireball, the
/// flames' width, the smoke puffs, the splash), <see cref="Seconds"/> how long a one-off copy lives before it
/// goes back to its pool, <see cref="Density"/> how many particles it uses against the smallest, and
/// <see cref="Volume"/> how loud its sound plays.
/// </summary>
public readonly record struct EffectScale(EffectSize Size, float Radius, float Seconds, float Density, float Volume);

/// <summary>
/// The sizes of the game's effects, one row each, and the template paths they are registered under
/// ("Effects\Explosion_Large" …). Everything else about an effect's look follows from its row.
/// </summary>
public static class EffectTable
{
    public const string Folder = "Effects";

    public static readonly EffectScale[] Sizes =
    [
        new(EffectSize.Small, Radius: 1.6f, Seconds: 3.5f, Density: 1f, Volume: 0.45f),
        new(EffectSize.Medium, Radius: 3.5f, Seconds: 5f, Density: 1.4f, Volume: 0.7f),
        new(EffectSize.Large, Radius: 7f, Seconds: 6.5f, Density: 1.8f, Volume: 1f),
    ];

    private static readonly string[,] Paths = MakePaths();

    public static EffectScale Of(EffectSize size) => Sizes[(int)size];

    /// <summary>The template path of an effect ("Effects\Splash_Medium"); the same string every time.</summary>
    public static string PathOf(EffectKind kind, EffectSize size) => Paths[(int)kind, (int)size];

    private static string[,] MakePaths()
    {
        var kinds = Enum.GetValues<EffectKind>();
        var sizes = Enum.GetValues<EffectSize>();
        var paths = new string[kinds.Length, sizes.Length];
        foreach (var k in kinds)
            foreach (var s in sizes)
                paths[(int)k, (int)s] = $"{Folder}\\{k}_{s}";
        return paths;
    }
}
