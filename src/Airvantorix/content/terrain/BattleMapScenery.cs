using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Terrain;

/// <summary>Where to put a copy of a scenery mesh: ground position, yaw in degrees (0 = the mesh's +z
/// along world +z), uniform scale and which of several mesh variants.</summary>
public readonly record struct Placement(Vector3 Position, float YawDegrees, float Scale = 1f, int Variant = 0)
{
    /// <summary>The object matrix of this placement (row-vector convention: scale, then yaw, then move).</summary>
    public Matrix4x4 Matrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateRotationY(YawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(Position);
}

/// <summary>An axis-aligned box of "water" trigger volume.</summary>
public readonly record struct WaterVolume(Vector3 Centre, Vector3 Size);

/// <summary>
/// The sea: the see-through water the terrain draws over its low ground (<see cref="WaterColour"/>, its
/// alpha the opacity), and the open sea beyond the edge of the map, a flat solid surface in the
/// colour that water shows over the deep sea floor, so the two meet without a seam.
/// </summary>
public sealed record SeaSurface(MeshData OpenSea, Color32 OpenSeaColour, Color32 WaterColour, float Height);

/// <summary>
/// Everything that stands on the battle map besides the ground: the sea surface, the airfields' paved
/// surfaces with their markings, hangars and control towers, trees on the forest areas, village houses,
/// and the "water" trigger volumes under the sea. Paved surfaces are one world-space mesh; buildings,
/// trees and houses are one local mesh each plus a list of placements for the scene builder.
/// </summary>
public sealed class BattleMapScenery
{
    public const int MaxTrees = 3000;

    /// <summary>Trees keep this many paved half-widths from a road's centreline.</summary>
    public const float ClearOfRoad = 3.6f;
    /// <summary>Houses keep this many paved half-widths from a road's centreline (those along a street stand about five off it).</summary>
    public const float HouseClearOfRoad = 3.5f;

    /// <summary>Depth of the water trigger boxes below the surface; thick so nothing fast skips through.</summary>
    public const float WaterVolumeDepth = 40f;

    public SeaSurface Sea { get; }
    public MeshData Airfields { get; }
    public MeshData HangarMesh { get; }
    public IReadOnlyList<Placement> Hangars { get; }
    public MeshData TowerMesh { get; }
    public IReadOnlyList<Placement> Towers { get; }
    public MeshData TreeMesh { get; }
    /// <summary>A tree for far away: one cone of the crown's colour, inside the tree's bounds, a tenth of its triangles.</summary>
    public MeshData TreeFarMesh { get; }
    public IReadOnlyList<Placement> Trees { get; }

    /// <summary>House meshes by <see cref="Placement.Variant"/>.</summary>
    public IReadOnlyList<MeshData> HouseMeshes { get; }
    public IReadOnlyList<Placement> Houses { get; }

    /// <summary>Centres of the villages (on the ground).</summary>
    public IReadOnlyList<Vector3> Villages { get; }

    public IReadOnlyList<WaterVolume> WaterVolumes { get; }

    private static readonly Color32 Asphalt = new(54, 55, 58);
    private static readonly Color32 Taxiway = new(72, 73, 76);
    private static readonly Color32 Concrete = new(152, 152, 146);
    private static readonly Color32 Marking = new(236, 236, 230);
    private static readonly Color32 TaxiLine = new(222, 186, 40);

    private readonly BattleMap _map;

    public BattleMapScenery(BattleMap map)
    {
        _map = map;
        Sea = BuildSea(map);
        Airfields = BuildAirfields(map);
        HangarMesh = new MeshData();
        SceneryShapes.Hangar(HangarMesh, 36f, 40f, 5f, 13f, new Color32(104, 116, 106), new Color32(150, 150, 140), new Color32(78, 84, 92));
        TowerMesh = BuildTower();
        (Hangars, Towers) = PlaceBuildings(map);
        TreeMesh = BuildTree();
        TreeFarMesh = BuildFarTree();
        HouseMeshes = BuildHouses();
        (Villages, Houses) = PlaceVillages(map);
        Trees = PlaceTrees(map, Villages);
        WaterVolumes = BuildWaterVolumes(map);
    }

    // ---- sea ------------------------------------------------------------------------------------------

    private static SeaSurface BuildSea(BattleMap map)
    {
        var water = map.Layout.Sky.Water;
        var openSea = Color32.Lerp(BattleMap.SeaFloorDeep, water with { A = 255 }, water.A / 255f);
        var mesh = new MeshData();
        // Cells of about 2 km round the map, where the map's edge lies under water: small enough for
        // the fog, worked out at their corners, to read right across them.
        const float margin = 8192f;
        int nx = (int)MathF.Ceiling(map.SizeX / 2048f), nz = (int)MathF.Ceiling(map.SizeZ / 2048f);
        float sx = map.SizeX / nx, sz = map.SizeZ / nz;
        int mx = (int)MathF.Ceiling(margin / sx), mz = (int)MathF.Ceiling(margin / sz);
        float y = map.WaterLevel;
        // Lakes end at their shores: no open water round a lake map.
        if (map.Layout.Shore == Shoreline.Lakes) return new SeaSurface(mesh, openSea, water, y);
        for (int cz = -mz; cz < nz + mz; cz++)
        for (int cx = -mx; cx < nx + mx; cx++)
        {
            if (cx >= 0 && cx < nx && cz >= 0 && cz < nz) continue; // the terrain draws its own water
            float ax = map.Origin.X + cx * sx, az = map.Origin.Z + cz * sz;
            if (!AnyBelowWater(map, ax, az, ax + sx, az + sz, map.WaterLevel + 1f)) continue;
            mesh.AddQuad(new Vector3(ax, y, az), new Vector3(ax + sx, y, az), new Vector3(ax + sx, y, az + sz), new Vector3(ax, y, az + sz),
                         openSea, Vector3.UnitY);
        }
        return new SeaSurface(mesh, openSea, water, y);
    }

    /// <summary>True when some ground sample in the rectangle (edges extended beyond the grid) lies below
    /// <paramref name="level"/>.</summary>
    private static bool AnyBelowWater(BattleMap map, float x0, float z0, float x1, float z1, float level)
    {
        int ix0 = (int)MathF.Floor((x0 - map.Origin.X) / map.CellSize), ix1 = (int)MathF.Ceiling((x1 - map.Origin.X) / map.CellSize);
        int iz0 = (int)MathF.Floor((z0 - map.Origin.Z) / map.CellSize), iz1 = (int)MathF.Ceiling((z1 - map.Origin.Z) / map.CellSize);
        ix0 = Math.Clamp(ix0, 0, map.SamplesX - 1); ix1 = Math.Clamp(ix1, 0, map.SamplesX - 1);
        iz0 = Math.Clamp(iz0, 0, map.SamplesZ - 1); iz1 = Math.Clamp(iz1, 0, map.SamplesZ - 1);
        for (int iz = iz0; iz <= iz1; iz++)
        for (int ix = ix0; ix <= ix1; ix++)
            if (map.Heights[iz * map.SamplesX + ix] < level) return true;
        return false;
    }

    // ---- airfields ------------------------------------------------------------------------------------

    private static MeshData BuildAirfields(BattleMap map)
    {
        var m = new MeshData();
        var main = map.MainRunway;
        // Paving sits 5 cm above the levelled ground and markings 5 cm above the paving.
        const float pave = 0.05f, mark = 0.10f;
        RunwayWithMarkings(m, main, pave, mark);
        Strip(m, main, -1420f, 1420f, 170f, 190f, pave, Taxiway);
        Strip(m, main, -1420f, 1420f, 179.8f, 180.2f, mark, TaxiLine);
        foreach (float along in new[] { -1420f, 0f, 1420f })
        {
            Strip(m, main, along - 10f, along + 10f, main.Width * 0.5f, 170f, pave, Taxiway);
            Strip(m, main, along - 0.2f, along + 0.2f, main.Width * 0.5f + 4f, 170f, mark, TaxiLine);
        }
        Strip(m, main, -380f, 380f, 190f, 440f, pave, Concrete);

        var second = map.SecondRunway;
        RunwayWithMarkings(m, second, pave, mark);
        Strip(m, second, -10f, 10f, second.Width * 0.5f, 70f, pave, Taxiway);
        Strip(m, second, -100f, 100f, 70f, 175f, pave, Concrete);
        return m;
    }

    private static void RunwayWithMarkings(MeshData m, Runway r, float pave, float mark)
    {
        float half = r.Length * 0.5f, hw = r.Width * 0.5f;
        Strip(m, r, -half, half, -hw, hw, pave, Asphalt);
        // Edge lines.
        Strip(m, r, -half + 5f, half - 5f, -hw + 1f, -hw + 1.9f, mark, Marking);
        Strip(m, r, -half + 5f, half - 5f, hw - 1.9f, hw - 1f, mark, Marking);
        // Dashed centreline: 30 m stripes with 20 m gaps between the thresholds.
        for (float a = -half + 90f; a + 30f <= half - 90f; a += 50f)
            Strip(m, r, a, a + 30f, -0.45f, 0.45f, mark, Marking);
        // Threshold bars and aiming-point blocks at both ends.
        int bars = r.Width >= 40f ? 8 : 6;
        float barWidth = 1.8f, usable = r.Width - 6f, spacing = usable / bars;
        for (int end = -1; end <= 1; end += 2)
        {
            float outer = end * (half - 6f), inner = end * (half - 36f);
            for (int i = 0; i < bars; i++)
            {
                float c = -usable * 0.5f + spacing * (i + 0.5f);
                if (MathF.Abs(c) < 1.5f) continue;
                Strip(m, r, MathF.Min(outer, inner), MathF.Max(outer, inner), c - barWidth * 0.5f, c + barWidth * 0.5f, mark, Marking);
            }
            float aim0 = end * (half - 300f), aim1 = end * (half - 345f);
            float off = hw * 0.45f;
            Strip(m, r, MathF.Min(aim0, aim1), MathF.Max(aim0, aim1), -off - 4f, -off + 2f, mark, Marking);
            Strip(m, r, MathF.Min(aim0, aim1), MathF.Max(aim0, aim1), off - 2f, off + 4f, mark, Marking);
        }
    }

    /// <summary>A flat upward strip in a runway's frame, cut into pieces of at most 150 m so that
    /// per-vertex fog and depth precision stay good along a 3 km runway.</summary>
    private static void Strip(MeshData m, Runway r, float along0, float along1, float right0, float right1, float up, Color32 colour)
    {
        int pieces = Math.Max(1, (int)MathF.Ceiling((along1 - along0) / 150f));
        float step = (along1 - along0) / pieces;
        for (int i = 0; i < pieces; i++)
        {
            float a0 = along0 + i * step, a1 = i == pieces - 1 ? along1 : a0 + step;
            m.AddQuad(r.ToWorld(a0, right0, up), r.ToWorld(a1, right0, up), r.ToWorld(a1, right1, up), r.ToWorld(a0, right1, up),
                      colour, Vector3.UnitY);
        }
    }

    private static (IReadOnlyList<Placement>, IReadOnlyList<Placement>) PlaceBuildings(BattleMap map)
    {
        var hangars = new List<Placement>();
        var towers = new List<Placement>();
        var main = map.MainRunway;
        // Hangar doors face the runway, i.e. along the runway's left (−Right) direction.
        float doorYaw = Yaw(-main.Right);
        foreach (float along in new[] { -300f, -150f, 0f, 150f, 300f })
            hangars.Add(new Placement(main.ToWorld(along, 460f), doorYaw));
        towers.Add(new Placement(main.ToWorld(480f, 320f), doorYaw));
        var second = map.SecondRunway;
        hangars.Add(new Placement(second.ToWorld(0f, 200f), Yaw(-second.Right)));
        return (hangars, towers);
    }

    private static float Yaw(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;

    /// <summary>Height of the control tower's mast tip over the tower's foot.</summary>
    public const float TowerMastTop = 27f;

    private static MeshData BuildTower()
    {
        var m = new MeshData();
        var concrete = new Color32(192, 190, 182);
        SceneryShapes.Box(m, new Vector3(-3f, -1f, -3f), new Vector3(3f, 18f, 3f), concrete);
        SceneryShapes.Box(m, new Vector3(-4.5f, 18f, -4.5f), new Vector3(4.5f, 22f, 4.5f), new Color32(40, 62, 84), new Color32(40, 62, 84), bottom: true);
        SceneryShapes.Box(m, new Vector3(-5f, 22f, -5f), new Vector3(5f, 22.6f, 5f), concrete, null, bottom: true);
        SceneryShapes.Box(m, new Vector3(-0.15f, 22.6f, -0.15f), new Vector3(0.15f, TowerMastTop, 0.15f), new Color32(200, 40, 36));
        // A low operations block at the tower's foot.
        SceneryShapes.Box(m, new Vector3(3f, -1f, -6f), new Vector3(15f, 5f, 6f), new Color32(176, 172, 160), new Color32(110, 110, 108));
        return m;
    }

    // ---- trees ----------------------------------------------------------------------------------------

    private static MeshData BuildTree()
    {
        var m = new MeshData();
        SceneryShapes.Cone(m, -0.5f, 2.4f, 0.35f, 0.3f, 5, new Color32(92, 66, 42));
        SceneryShapes.Cone(m, 1.6f, 7.2f, 3.0f, 0f, 7, new Color32(36, 80, 36), new Color32(28, 60, 30));
        SceneryShapes.Cone(m, 4.6f, 10.5f, 2.1f, 0f, 7, new Color32(46, 96, 44), new Color32(34, 70, 34));
        return m;
    }

    private static MeshData BuildFarTree()
    {
        var m = new MeshData();
        SceneryShapes.Cone(m, 0f, 10.5f, 2.8f, 0f, 4, new Color32(40, 88, 40), new Color32(28, 60, 30));
        return m;
    }

    private static IReadOnlyList<Placement> PlaceTrees(BattleMap map, IReadOnlyList<Vector3> villages)
    {
        var noise = new GradientNoise(map.Seed * 101 + 3);
        var all = new List<Placement>();
        const float cell = 150f;
        int n = (int)(map.SizeX / cell);
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            float cx = map.Origin.X + (i + 0.5f) * cell, cz = map.Origin.Z + (j + 0.5f) * cell;
            float density = map.ForestDensity(cx, cz);
            if (density < 0.45f + noise.Hash01(i, j, 1) * 0.4f) continue;
            // A small clump per cell reads as woodland from the air at a fraction of the cost.
            for (int k = 0; k < 3; k++)
            {
                float x = cx + (noise.Hash01(i, j, 10 + k) - 0.5f) * cell * 0.8f;
                float z = cz + (noise.Hash01(i, j, 20 + k) - 0.5f) * cell * 0.8f;
                if (!GoodGround(map, x, z, 6f, 680f, 0.16f) || map.IsOnAirfield(x, z, 150f) || NearAny(villages, x, z, 320f) || map.RoadSide(x, z) < ClearOfRoad) continue;
                float scale = 0.8f + noise.Hash01(i, j, 30 + k) * 0.7f;
                all.Add(new Placement(new Vector3(x, map.HeightAt(x, z) - 0.2f, z), noise.Hash01(i, j, 40 + k) * 360f, scale));
            }
        }
        if (all.Count <= MaxTrees) return all;
        // Thin evenly (deterministically) to the budget.
        var kept = new List<Placement>(MaxTrees);
        double step = all.Count / (double)MaxTrees;
        for (int k = 0; k < MaxTrees; k++) kept.Add(all[(int)(k * step)]);
        return kept;
    }

    private static bool GoodGround(BattleMap map, float x, float z, float minAbove, float maxHeight, float maxSlope)
    {
        float h = map.HeightAt(x, z);
        return h >= map.WaterLevel + minAbove && h <= maxHeight && map.SlopeAt(x, z) <= maxSlope;
    }

    private static bool NearAny(IReadOnlyList<Vector3> points, float x, float z, float radius)
    {
        foreach (var p in points)
        {
            float dx = p.X - x, dz = p.Z - z;
            if (dx * dx + dz * dz < radius * radius) return true;
        }
        return false;
    }

    // ---- villages -------------------------------------------------------------------------------------

    private static IReadOnlyList<MeshData> BuildHouses()
    {
        var cottage = new MeshData();
        SceneryShapes.Box(cottage, new Vector3(-4f, -1f, -5f), new Vector3(4f, 4f, 5f), new Color32(222, 212, 190));
        SceneryShapes.GableRoof(cottage, 8f, 10f, 4f, 7.2f, new Color32(168, 70, 50), new Color32(222, 212, 190));

        var barn = new MeshData();
        SceneryShapes.Box(barn, new Vector3(-5f, -1f, -8f), new Vector3(5f, 5f, 8f), new Color32(196, 180, 150));
        SceneryShapes.GableRoof(barn, 10f, 16f, 5f, 8.5f, new Color32(92, 92, 98), new Color32(196, 180, 150));

        var townHouse = new MeshData();
        SceneryShapes.Box(townHouse, new Vector3(-3.5f, -1f, -3.5f), new Vector3(3.5f, 8f, 3.5f), new Color32(236, 230, 214));
        SceneryShapes.GableRoof(townHouse, 7f, 7f, 8f, 11f, new Color32(132, 72, 46), new Color32(236, 230, 214));
        return [cottage, barn, townHouse];
    }


    private static (IReadOnlyList<Vector3>, IReadOnlyList<Placement>) PlaceVillages(BattleMap map)
    {
        var noise = new GradientNoise(map.Seed * 211 + 5);
        var centres = new List<Vector3>();
        var houses = new List<Placement>();
        var spots = map.Layout.Villages;
        for (int v = 0; v < spots.Length; v++)
        {
            var spot = spots[v];
            if (!map.VillageFits(spot)) continue;
            centres.Add(new Vector3(spot.X, map.HeightAt(spot.X, spot.Y), spot.Y));
            // Houses line two crossing streets, turned to face them.
            float streetYaw = RoadNetwork.StreetYaw(map.Seed, v);
            for (int k = 0; k < 36; k++)
            {
                float yaw = streetYaw + (k % 2) * 90f;
                float t = (k / 2 - 9) * 24f + (noise.Hash01(v, k, 2) - 0.5f) * 8f;
                float side = noise.Hash01(v, k, 3) < 0.5f ? -14f : 14f;
                float a = yaw * MathF.PI / 180f;
                var along = new Vector2(MathF.Sin(a), MathF.Cos(a));
                var across = new Vector2(along.Y, -along.X);
                var p = spot + along * t + across * side;
                // Not on the cross street or a road leaving the village.
                if (!GoodGround(map, p.X, p.Y, 2.5f, 600f, 0.14f) || map.RoadSide(p.X, p.Y) < HouseClearOfRoad) continue;
                int variant = noise.Hash01(v, k, 4) switch { < 0.55f => 0, < 0.8f => 2, _ => 1 };
                float ground = MathF.Min(MathF.Min(map.HeightAt(p.X - 4f, p.Y - 4f), map.HeightAt(p.X + 4f, p.Y - 4f)),
                                         MathF.Min(map.HeightAt(p.X - 4f, p.Y + 4f), map.HeightAt(p.X + 4f, p.Y + 4f)));
                houses.Add(new Placement(new Vector3(p.X, ground, p.Y), yaw + (side < 0 ? 0f : 180f), 1f, variant));
            }
        }
        return (centres, houses);
    }

    // ---- water volumes --------------------------------------------------------------------------------

    private static IReadOnlyList<WaterVolume> BuildWaterVolumes(BattleMap map)
    {
        const float cell = 512f;
        const float margin = 4096f;
        float x0 = map.Origin.X - margin, z0 = map.Origin.Z - margin;
        int nx = (int)MathF.Ceiling((map.SizeX + 2 * margin) / cell), nz = (int)MathF.Ceiling((map.SizeZ + 2 * margin) / cell);
        var boxes = new List<WaterVolume>();
        float centreY = map.WaterLevel - WaterVolumeDepth * 0.5f;
        for (int j = 0; j < nz; j++)
        {
            float az = z0 + j * cell;
            int run = -1;
            for (int i = 0; i <= nx; i++)
            {
                bool wet = i < nx && AnyBelowWater(map, x0 + i * cell, az, x0 + (i + 1) * cell, az + cell, map.WaterLevel);
                if (wet && run < 0) run = i;
                if (!wet && run >= 0)
                {
                    // Merge a run of wet cells along x into one long box.
                    float bx0 = x0 + run * cell, bx1 = x0 + i * cell;
                    boxes.Add(new WaterVolume(new Vector3((bx0 + bx1) * 0.5f, centreY, az + cell * 0.5f),
                                              new Vector3(bx1 - bx0, WaterVolumeDepth, cell)));
                    run = -1;
                }
            }
        }
        return boxes;
    }
}
