namespace Airvantorix.Content.Units.Ground;

/// <summary>What stands and drives on one map: its roads and sea lanes, the enemy's fixed sites and the player's own defences.</summary>
public sealed record MapGround(IReadOnlyList<RoutePlan> Routes, IReadOnlyList<GroundSite> Sites, IReadOnlyList<GroundSite> FriendSites)
{
    /// <summary>The ground plan of scene <paramref name="index"/> (1: the battle map, 2 to 5: the other maps).</summary>
    public static MapGround For(int index) => index switch
    {
        1 => BattleMapGround.Plan,
        2 => OtherMapsGround.Desert,
        3 => OtherMapsGround.Mountains,
        4 => OtherMapsGround.Islands,
        5 => OtherMapsGround.Dusk,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "scenes 1 to 5 are the maps"),
    };
}
