namespace Airvantorix.Weapons;

/// <summary>Where the weapon templates live: a folder per side and a name per kind, joined by a backslash.</summary>
public static class WeaponPaths
{
    /// <summary>The player's weapons.</summary>
    public const string Player = "Weapon_P";
    /// <summary>The weapons of computer-controlled units.</summary>
    public const string Enemy = "Weapon_AI";

    public const string HeatMissile = "\\HeatMissile";
    public const string BVRmissile = "\\BVRmissile";
    public const string ATGmissile = "\\ATGmissile";
    public const string GTAmissile = "\\GTAmissile";
    public const string Bomb = "\\Bomb";
    public const string Flare = "\\Flare";
    /// <summary>The round, joined to its folder by the gun (its name carries no separator).</summary>
    public const string Bullet = "Bullet";
    /// <summary>The line-of-sight probe, a folder-less template.</summary>
    public const string RayCast = "RayCast";
}

/// <summary>Names of the scene objects the weapons look up: the player's buttons and counters, the sound manager.</summary>
public static class WeaponNames
{
    public const string HeatMissileButton = "HeatMissile_btn";
    public const string BVRmissileButton = "BVRmissile_btn";
    public const string ATGmissileButton = "AirToGround_btn";
    public const string BombButton = "Bomb_btn";
    public const string FlareButton = "Flare_btn";
    public const string GunButton = "Gun_btn";

    public const string HeatMissileText = "HeatMissile_txt";
    public const string BVRmissileText = "BVRmissile_txt";
    public const string ATGmissileText = "ATGMissile_txt";
    public const string BombText = "Bomb_txt";
    public const string FlareText = "Flare_txt";
    public const string GunText = "Gun_txt";
    /// <summary>The mission's hint line, cleared whenever the player fires.</summary>
    public const string OperationText = "Operation_Text";

    /// <summary>The object of the sound manager, told when a missile closes in on its target.</summary>
    public const string SoundManager = "SoundManager";
}

/// <summary>Counts as the counters show them ("4", "0", "-2"), made once.</summary>
public static class CountText
{
    private const int Lowest = -16, Highest = 1200;
    private static readonly string[] Texts = Make();

    private static string[] Make()
    {
        var texts = new string[Highest - Lowest + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = (i + Lowest).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    public static string Of(float count)
    {
        if (count == MathF.Floor(count) && count >= Lowest && count <= Highest) return Texts[(int)count - Lowest];
        return count.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);
    }
}
