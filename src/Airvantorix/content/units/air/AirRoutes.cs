using System.Numerics;
using Airvantorix.Content.Terrain;
using Airvantorix.Contracts;
using Airvantorix.Engine;

namespace Airvantorix.Content.Units.Air;

/// <summary>
/// The air route of the battle map: way-points tagged "WayPointAir" on a wide loop over the coastal plain
/// between the main air base and the sea, each at a safe height over the highest ground around it. The
/// computer's aircraft patrol it from a random point until they find something to fight.
/// </summary>
public static class AirRoutes
{
    /// <summary>Centre and half-axes of the loop, in metres.</summary>
    public static readonly Vector2 Centre = new(-2200f, -4800f);
    public static readonly Vector2 HalfAxes = new(4200f, 2600f);
    public const int Points = 8;
    /// <summary>Height kept above the highest ground within <see cref="ClearanceRadius"/>.</summary>
    public const float Clearance = 450f;
    public const float ClearanceRadius = 800f;
    public const float LowestHeight = 550f;

    /// <summary>The route's points in flying order.</summary>
    public static IReadOnlyList<Vector3> Of(BattleMap map)
    {
        var points = new Vector3[Points];
        for (int i = 0; i < Points; i++)
        {
            float a = MathF.Tau * i / Points;
            float x = Centre.X + HalfAxes.X * MathF.Cos(a);
            float z = Centre.Y + HalfAxes.Y * MathF.Sin(a);
            points[i] = new Vector3(x, SafeHeight(map, x, z), z);
        }
        return points;
    }

    /// <summary>A height <see cref="Clearance"/> above the highest ground near (x, z), and never lower than <see cref="LowestHeight"/>.</summary>
    public static float SafeHeight(BattleMap map, float x, float z)
    {
        float highest = map.WaterLevel;
        const int Rings = 3, Around = 12;
        for (int r = 0; r <= Rings; r++)
        {
            float radius = ClearanceRadius * r / Rings;
            int count = r == 0 ? 1 : Around;
            for (int k = 0; k < count; k++)
            {
                float a = MathF.Tau * k / count;
                highest = MathF.Max(highest, map.HeightAt(x + radius * MathF.Cos(a), z + radius * MathF.Sin(a)));
            }
        }
        return MathF.Max(LowestHeight, highest + Clearance);
    }

    /// <summary>Places the route's way-points in a scene, in flying order, under one parent object.</summary>
    public static IReadOnlyList<SceneObject> Add(Scene scene, BattleMap map)
    {
        var root = scene.CreateObject("AirRoute");
        var placed = new List<SceneObject>();
        var points = Of(map);
        for (int i = 0; i < points.Count; i++)
        {
            var point = scene.CreateObject($"WayPointAir{i}", root);
            point.Position = points[i];
            point.Tag = Tags.WayPointAir;
            placed.Add(point);
        }
        return placed;
    }
}
