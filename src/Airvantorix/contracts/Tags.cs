namespace Airvantorix.Contracts;

/// <summary>
/// Every tag the combat logic compares, searches for or assigns. Tags are data: each constant is named
/// exactly as its tag is spelt, so code reads the same as the scene content it matches.
/// </summary>
public static class Tags
{
    /// <summary>The player's jet (its root) and the flares it releases.</summary>
    public const string Player = "Player";
    /// <summary>The aim point the player's jet carries ahead of itself.</summary>
    public const string PlayerFrontPos = "PlayerFrontPos";
    /// <summary>The follow point of the chase camera.</summary>
    public const string CameraPosition = "CameraPosition";
    public const string airenemy = "airenemy";
    public const string groundenemy = "groundenemy";
    public const string friends = "friends";
    public const string friendsGround = "friendsGround";
    public const string missile = "missile";
    public const string Terrain = "Terrain";
    /// <summary>Water surfaces (trigger volumes).</summary>
    public const string water = "water";
    public const string Bullet = "Bullet";
    public const string Bomb = "Bomb";
    /// <summary>Repair, refuel and rearm volumes of an air base.</summary>
    public const string healthR = "healthR";
    public const string fuelR = "fuelR";
    public const string weaponR = "weaponR";
    /// <summary>Anything destroyed or spent: every search skips it.</summary>
    public const string Dead = "Dead";
    /// <summary>An aircraft that is falling.</summary>
    public const string crash = "crash";
    /// <summary>An AI aircraft hidden from every search until shortly after its start-up.</summary>
    public const string sss = "sss";
    /// <summary>The default tag; also worn by a jamming AI aircraft to hide from searches.</summary>
    public const string Untagged = "Untagged";
    /// <summary>Worn by a jamming ground vehicle half of the time.</summary>
    public const string WayPoints = "WayPoints";
    public const string WayPointAir = "WayPointAir";
    public const string arrowTurn = "arrowTurn";
    public const string missionBtn = "missionBtn";
    public const string canvas = "canvas";

    /// <summary>All tags above, for content checks.</summary>
    public static readonly string[] All =
    [
        Player, PlayerFrontPos, CameraPosition, airenemy, groundenemy, friends, friendsGround, missile, Terrain,
        water, Bullet, Bomb, healthR, fuelR, weaponR, Dead, crash, sss, Untagged, WayPoints, WayPointAir,
        arrowTurn, missionBtn, canvas,
    ];
}
