using System.Numerics;
using Airvantorix.Content.Terrain;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Mission;

namespace Airvantorix.Content.Scenes;

/// <summary>
/// The ground placement points of a map, as every map makes them: enemy ground units on level dry land
/// a few kilometres from the main base, facing it, and mission 2's special target group in a row beside
/// the second strip, facing it. (The air route gives the aircraft theirs.)
/// </summary>
public static class MapPlaces
{
    public const int GroundPoints = 8, SpecialPoints = 4;
    public const float GroundFrom = 3500f;

    public static IReadOnlyList<SpawnPoint> Ground(BattleMap map)
    {
        var main = map.MainRunway;
        var points = new List<SpawnPoint>();
        // A spiral out from the base, taking the first level dry spots clear of the airfields.
        for (int k = 0; k < 600 && points.Count < GroundPoints; k++)
        {
            float a = k * 2.399963f; // the golden angle spreads the tries evenly round the base
            float r = GroundFrom + k * 12f;
            var p = new Vector2(main.Centre.X, main.Centre.Z) + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (!IsLevelDryLand(map, p.X, p.Y)) continue;
            var at = new Vector3(p.X, map.HeightAt(p.X, p.Y), p.Y);
            var towards = main.Centre - at;
            towards.Y = 0f;
            points.Add(new SpawnPoint(at, Rotations.LookRotation(Vector3.Normalize(towards))));
        }
        return points;
    }

    public static IReadOnlyList<SpawnPoint> Special(BattleMap map)
    {
        var second = map.SecondRunway;
        var points = new List<SpawnPoint>();
        for (int i = 0; i < SpecialPoints; i++)
        {
            var at = second.ToWorld(-300f + i * 200f, 420f);
            at.Y = map.HeightAt(at.X, at.Z);
            points.Add(new SpawnPoint(at, Rotations.LookRotation(-second.Right)));
        }
        return points;
    }

    private static bool IsLevelDryLand(BattleMap map, float x, float z)
    {
        float h = map.HeightAt(x, z);
        if (h < map.WaterLevel + 4f || map.IsOnAirfield(x, z, 250f)) return false;
        float rise = MathF.Max(MathF.Abs(map.HeightAt(x + 20f, z) - h), MathF.Abs(map.HeightAt(x, z + 20f) - h));
        float half = map.SizeX * 0.45f;
        return rise < 3f && MathF.Abs(x - map.MiddleOfTerrain.X) < half && MathF.Abs(z - map.MiddleOfTerrain.Z) < half;
    }
}
