namespace Airvantorix.Contracts;

/// <summary>Every tag the combat logic compares, searches for or assigns. Tags are data: keep the spellings.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string PlayerFrontPos = "PlayerFrontPos";
    public const string CameraPosition = "CameraPosition";
    public const string AirEnemy = "airenemy";
    public const string GroundEnemy = "groundenemy";
    public const string Friends = "friends";
    public const string FriendsGround = "friendsGround";
    public const string Missile = "missile";
    public const string Terrain = "Terrain";
    public const string Water = "water";
    public const string Bullet = "Bullet";
    public const string Bomb = "Bomb";
    public const string HealthR = "healthR";
    public const string FuelR = "fuelR";
    public const string WeaponR = "weaponR";
    public const string Dead = "Dead";
    public const string Crash = "crash";
    /// <summary>An AI aircraft hidden from every search until shortly after its start-up.</summary>
    public const string Hidden = "sss";
    public const string Untagged = "Untagged";
    public const string WayPoints = "WayPoints";
    public const string WayPointAir = "WayPointAir";
    public const string ArrowTurn = "arrowTurn";
    public const string MissionBtn = "missionBtn";
    public const string Canvas = "canvas";

    /// <summary>All tags above, for content checks.</summary>
    public static readonly string[] All =
    [
        Player, PlayerFrontPos, CameraPosition, AirEnemy, GroundEnemy, Friends, FriendsGround, Missile, Terrain,
        Water, Bullet, Bomb, HealthR, FuelR, WeaponR, Dead, Crash, Hidden, Untagged, WayPoints, WayPointAir,
        ArrowTurn, MissionBtn, Canvas,
    ];
}
