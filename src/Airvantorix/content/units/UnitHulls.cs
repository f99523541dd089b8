using Airvantorix.Content.Jets;
using Airvantorix.Content.Units.Air;
using Airvantorix.Content.Units.Ground;

namespace Airvantorix.Content.Units;

/// <summary>
/// Builds the hulls of the units a mission may bring in before the fight needs them. A unit's hull is
/// modelled and painted the first time one of its kind appears (a megabyte or two of mesh and atlas for an
/// aircraft), which otherwise lands in the middle of the fight, in the frame of that first spawn. The hulls
/// are cached by kind and do not touch the scene, so they can be made on a worker while the mission runs.
/// </summary>
public static class UnitHulls
{
    /// <summary>
    /// The hulls of the units behind these template paths (air and ground units; a convoy's followers too),
    /// built on a worker. Paths that name no unit are passed over.
    /// </summary>
    public static Task PrebuildAsync(IEnumerable<string> templatePaths)
    {
        var air = new List<AirUnitType>();
        var ground = new List<GroundLook>();
        foreach (var path in templatePaths) Collect(path, air, ground);
        if (air.Count == 0 && ground.Count == 0) return Task.CompletedTask;
        var detail = JetModels.Detail;
        return Task.Run(() =>
        {
            foreach (var unit in air) AirUnitModels.For(unit, detail);
            foreach (var look in ground) GroundUnitModels.For(look);
        });
    }

    private static void Collect(string path, List<AirUnitType> air, List<GroundLook> ground)
    {
        foreach (var unit in AirUnitTable.All)
            if (AirUnitTable.PathOf(unit) == path && !air.Contains(unit)) air.Add(unit);
        foreach (var unit in GroundUnitTable.All)
        {
            if (GroundUnitTable.PathOf(unit) != path || ground.Contains(unit.Look)) continue;
            ground.Add(unit.Look);
            foreach (var follower in unit.Followers) Collect(GroundUnitTable.PathOf(follower), air, ground);
        }
    }
}
