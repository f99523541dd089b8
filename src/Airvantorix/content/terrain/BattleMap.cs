using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Terrain;

/// <summary>
/// A mission map as plain data, made from its <see cref="MapLayout"/>: a heightfield of the whole
/// mission region with rolling hills, ridged mountain ranges, a river valley, the coast, islands or
/// lakes the layout asks for, the main air base and a smaller strip, levelled. The battle map of
/// missions 1 to 20 (the default) has its range to the north-east, a river that cuts through it to the
/// sea and beaches on the south and west sides. Everything is computed from the seed; two maps with
/// the same layout and grid are identical sample for sample.
/// </summary>
public sealed class BattleMap
{
    public const int DefaultSamples = 1025;
    public const float DefaultCellSize = 24f;
    public const int DefaultSeed = 1;

    /// <summary>Height of the sea surface.</summary>
    public float WaterLevel { get; } = 0f;

    /// <summary>Ground height of the main air base; the reference for flying ceilings.</summary>
    public float BaseHeight { get; }

    public MapLayout Layout { get; }

    public int Seed { get; }
    public int SamplesX { get; }
    public int SamplesZ { get; }
    public float CellSize { get; }

    /// <summary>World position of sample (0, 0); sample (ix, iz) lies at Origin + (ix, 0, iz) × CellSize.</summary>
    public Vector3 Origin { get; }

    /// <summary>Heights row-major: index iz × SamplesX + ix (z rows, x columns).</summary>
    public float[] Heights { get; }

    /// <summary>The map's reference point: the centre of the mission region at the air base's ground height.</summary>
    public Vector3 MiddleOfTerrain { get; }

    public float SizeX => (SamplesX - 1) * CellSize;
    public float SizeZ => (SamplesZ - 1) * CellSize;

    /// <summary>The main air base's 3 km runway.</summary>
    public Runway MainRunway { get; }

    /// <summary>The smaller second field.</summary>
    public Runway SecondRunway { get; }

    public IReadOnlyList<Runway> Runways { get; }

    /// <summary>The map's roads: its loops, village streets and the links between them and the air bases.</summary>
    public RoadNetwork Roads { get; }

    /// <summary>The roads as the terrain paints them, one entry a sample.</summary>
    public TerrainRoads RoadMap { get; }

    /// <summary>Most a road's bed cuts into or lifts the ground beside it.</summary>
    public const float MaxRoadCut = 4f;

    /// <summary>The levelled ground of each airfield (runway, taxiways, apron, buildings).</summary>
    public IReadOnlyList<AirfieldZone> Airfields => _airfields;

    // Asked for every sample while the map is made: an array walk, not an enumerator each time.
    private readonly AirfieldZone[] _airfields;

    private readonly GradientNoise _noise;
    private readonly GradientNoise _detail;
    private Color32[]? _colours;
    private readonly object _colourLock = new();

    private readonly GroundPalette _palette;

    // The coasts run roughly along these lines (world metres).
    private const float SouthCoastZ = -7600f;
    private const float WestCoastX = -8600f;
    private const float EastCoastX = 7800f;

    /// <summary>The battle map (with another seed, its variations).</summary>
    public BattleMap(int seed = DefaultSeed, int samples = DefaultSamples, float cellSize = DefaultCellSize)
        : this(MapLayout.Battle with { Seed = seed }, samples, cellSize)
    {
    }

    public BattleMap(MapLayout layout, int samples = DefaultSamples, float cellSize = DefaultCellSize)
    {
        if (samples < 2) throw new ArgumentOutOfRangeException(nameof(samples), "a heightfield needs at least 2×2 samples");
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "the cell size must be positive");
        Layout = layout;
        _palette = layout.Palette;
        int seed = layout.Seed;
        Seed = seed;
        BaseHeight = layout.BaseHeight;
        SamplesX = SamplesZ = samples;
        CellSize = cellSize;
        Origin = new Vector3(-SizeX * 0.5f, 0f, -SizeZ * 0.5f);
        MiddleOfTerrain = new Vector3(0f, BaseHeight, 0f);
        _noise = new GradientNoise(seed);
        _detail = new GradientNoise(seed * 31 + 7);

        MainRunway = new Runway("MainRunway", new Vector3(layout.MainRunway.X, BaseHeight, layout.MainRunway.Y), layout.MainHeading, 3000f, 45f);
        var secondCentre = layout.SecondRunway;
        float secondHeight = MathF.Max(NaturalHeight(secondCentre.X, secondCentre.Y), 15f);
        SecondRunway = new Runway("SecondRunway", new Vector3(secondCentre.X, secondHeight, secondCentre.Y), layout.SecondHeading, 1200f, 30f);
        Runways = [MainRunway, SecondRunway];
        _airfields =
        [
            new AirfieldZone(MainRunway, AlongHalf: 1750f, RightMin: -320f, RightMax: 660f, Falloff: 700f),
            new AirfieldZone(SecondRunway, AlongHalf: 780f, RightMin: -160f, RightMax: 280f, Falloff: 450f),
        ];

        Heights = new float[SamplesX * SamplesZ];
        Parallel.For(0, SamplesZ, iz =>
        {
            float z = Origin.Z + iz * CellSize;
            int row = iz * SamplesX;
            for (int ix = 0; ix < SamplesX; ix++)
                Heights[row + ix] = HeightFunction(Origin.X + ix * CellSize, z);
        });

        // Each base's road leaves from behind its hangars, straight out across its levelled ground first.
        (Vector2, Vector2) Gate(AirfieldZone a, float behind)
        {
            var gate = a.Runway.ToWorld(0f, behind);
            var outward = a.Runway.ToWorld(0f, a.RightMax + 250f);
            return (new Vector2(gate.X, gate.Z), new Vector2(outward.X, outward.Z));
        }
        var corners = new List<Vector2>();
        foreach (var a in _airfields)
            foreach (float along in (ReadOnlySpan<float>)[-a.AlongHalf - 400f, a.AlongHalf + 400f])
                foreach (float right in (ReadOnlySpan<float>)[a.RightMin - 400f, a.RightMax + 400f])
                {
                    var c = a.Runway.ToWorld(along, right);
                    corners.Add(new Vector2(c.X, c.Z));
                }
        Roads = RoadNetwork.Plan(layout, [Gate(_airfields[0], 520f), Gate(_airfields[1], 240f)], HeightAt, WaterLevel,
                                 VillageFits, p => IsOnAirfield(p.X, p.Y, 60f), corners);
        RoadMap = LayRoads();
    }

    /// <summary>Sets the roads' beds into the ground beside them (by at most <see cref="MaxRoadCut"/>, nowhere on
    /// the airfields or under the water) and paints them on the samples that stay dry.</summary>
    private TerrainRoads LayRoads()
    {
        var (map, near) = Roads.Rasterise(SamplesX, SamplesZ, Origin, CellSize);
        foreach (var (s, road) in near)
        {
            int ix = s % SamplesX, iz = s / SamplesX;
            float x = Origin.X + ix * CellSize, z = Origin.Z + iz * CellSize;
            float h = Heights[s];
            if (h > WaterLevel + 1.5f && !IsLevelled(x, z))
                Heights[s] = h + Math.Clamp(road.Bed - h, -MaxRoadCut, MaxRoadCut) * (1f - SmoothStep(6f, 30f, road.Distance));
            if (Heights[s] < WaterLevel + 0.3f) map.Set(ix, iz, road.Side, 0f);
        }
        return map;
    }

    private bool IsLevelled(float x, float z)
    {
        foreach (var a in _airfields)
            if (a.Weight(x, z) > 0f) return true;
        return false;
    }

    /// <summary>Whether a village can stand at a spot: dry, not on a mountain, level enough and clear of the airfields.</summary>
    public bool VillageFits(Vector2 spot)
    {
        float h = HeightAt(spot.X, spot.Y);
        return h >= WaterLevel + 3f && h <= 500f && !IsOnAirfield(spot.X, spot.Y, 300f) && SlopeAt(spot.X, spot.Y) <= 0.2f;
    }

    /// <summary>How steep the ground is at a world position: 1 less the up part of its normal over a cell either way (0 level).</summary>
    public float SlopeAt(float x, float z)
    {
        float c = CellSize;
        float dx = HeightAt(x + c, z) - HeightAt(x - c, z);
        float dz = HeightAt(x, z + c) - HeightAt(x, z - c);
        return 1f - 2f * c / MathF.Sqrt(dx * dx + dz * dz + 4f * c * c);
    }

    /// <summary>How many paved half-widths a world position lies from the nearest road's centreline, as the terrain paints it (+∞ where there is no road).</summary>
    public float RoadSide(float x, float z)
    {
        float gx = Math.Clamp((x - Origin.X) / CellSize, 0f, SamplesX - 1);
        float gz = Math.Clamp((z - Origin.Z) / CellSize, 0f, SamplesZ - 1);
        int ix = Math.Min((int)gx, SamplesX - 2), iz = Math.Min((int)gz, SamplesZ - 2);
        float fx = gx - ix, fz = gz - iz;
        float w00 = (1f - fx) * (1f - fz), w10 = fx * (1f - fz), w01 = (1f - fx) * fz, w11 = fx * fz;
        var m = RoadMap;
        float presence = m.Presence(ix, iz) * w00 + m.Presence(ix + 1, iz) * w10 + m.Presence(ix, iz + 1) * w01 + m.Presence(ix + 1, iz + 1) * w11;
        if (presence < 0.5f) return float.PositiveInfinity;
        return MathF.Abs(m.Side(ix, iz) * w00 + m.Side(ix + 1, iz) * w10 + m.Side(ix, iz + 1) * w01 + m.Side(ix + 1, iz + 1) * w11);
    }

    /// <summary>Sample height at grid indices, clamped to the grid.</summary>
    public float HeightAtSample(int ix, int iz)
    {
        ix = Math.Clamp(ix, 0, SamplesX - 1);
        iz = Math.Clamp(iz, 0, SamplesZ - 1);
        return Heights[iz * SamplesX + ix];
    }

    /// <summary>Ground height at a world position, bilinear between the four surrounding samples;
    /// positions off the grid take the nearest edge.</summary>
    public float HeightAt(float x, float z)
    {
        float gx = Math.Clamp((x - Origin.X) / CellSize, 0f, SamplesX - 1);
        float gz = Math.Clamp((z - Origin.Z) / CellSize, 0f, SamplesZ - 1);
        int ix = Math.Min((int)gx, SamplesX - 2);
        int iz = Math.Min((int)gz, SamplesZ - 2);
        float fx = gx - ix, fz = gz - iz;
        int i = iz * SamplesX + ix;
        float h00 = Heights[i], h10 = Heights[i + 1];
        float h01 = Heights[i + SamplesX], h11 = Heights[i + SamplesX + 1];
        float a = h00 + (h10 - h00) * fx;
        float b = h01 + (h11 - h01) * fx;
        return a + (b - a) * fz;
    }

    /// <summary>Surface normal at a sample from central differences.</summary>
    public Vector3 NormalAtSample(int ix, int iz)
    {
        float dx = HeightAtSample(ix + 1, iz) - HeightAtSample(ix - 1, iz);
        float dz = HeightAtSample(ix, iz + 1) - HeightAtSample(ix, iz - 1);
        return Vector3.Normalize(new Vector3(-dx, 2f * CellSize, -dz));
    }

    /// <summary>World position of a sample on the ground.</summary>
    public Vector3 SamplePosition(int ix, int iz) =>
        new(Origin.X + ix * CellSize, HeightAtSample(ix, iz), Origin.Z + iz * CellSize);

    /// <summary>True when a world position lies inside the levelled ground of an airfield.</summary>
    public bool IsOnAirfield(float x, float z, float margin = 0f)
    {
        foreach (var a in _airfields)
            if (a.Inside(x, z, margin)) return true;
        return false;
    }

    /// <summary>Forest cover in [0, 1] at a world position (before slope and height limits).</summary>
    public float ForestDensity(float x, float z)
    {
        float f = _noise.Fbm(x / 1700f + 40.3f, z / 1700f - 12.9f, 4);
        return Math.Clamp((f - 0.02f) * 3.5f, 0f, 1f);
    }

    /// <summary>Every sample's ground colour, row-major like <see cref="Heights"/>; made on first use and kept.</summary>
    public Color32[] Colours => _colours ?? BuildColours();

    /// <summary>Ground colour of a sample: sand near the water, grass and forest on low slopes, rock on
    /// steep ground, snow on the peaks, with gentle variation so large areas do not look flat.</summary>
    public Color32 ColourAt(int ix, int iz)
    {
        var colours = _colours ?? BuildColours();
        ix = Math.Clamp(ix, 0, SamplesX - 1);
        iz = Math.Clamp(iz, 0, SamplesZ - 1);
        return colours[iz * SamplesX + ix];
    }

    private Color32[] BuildColours()
    {
        lock (_colourLock)
        {
            if (_colours != null) return _colours;
            var colours = new Color32[SamplesX * SamplesZ];
            Parallel.For(0, SamplesZ, iz =>
            {
                for (int ix = 0; ix < SamplesX; ix++)
                    colours[iz * SamplesX + ix] = ComputeColour(ix, iz);
            });
            _colours = colours;
            return colours;
        }
    }

    /// <summary>The colour of the sea floor 25 m down and deeper.</summary>
    public static readonly Color32 SeaFloorDeep = new(52, 66, 70);
    private static readonly Color32 SeaFloorShallow = new(178, 168, 128);
    private static readonly Color32 MownGrass = new(112, 142, 72);
    private static readonly Color32 Scree = new(150, 144, 134);
    private static readonly Color32 SnowShade = new(206, 214, 230);
    private static readonly Color32 RoadDust = new(146, 138, 118);


    /// <summary>Cells of the field grid, in metres; fields are whole cells of a grid turned a little.</summary>
    public const float FieldSize = 190f;

    /// <summary>Share of low, level farmland given to fields at a world position (0 none, 1 all).</summary>
    public float Farmland(float x, float z) => Math.Clamp((_noise.Fbm(x / 3100f - 7.7f, z / 3100f + 2.9f, 3) + 0.05f) * 3f, 0f, 1f);

    private Color32 ComputeColour(int ix, int iz)
    {
        var p = _palette;
        float x = Origin.X + ix * CellSize, z = Origin.Z + iz * CellSize;
        float h = Heights[iz * SamplesX + ix];
        float slope = 1f - NormalAtSample(ix, iz).Y;
        float v1 = _detail.Fbm(x / 900f, z / 900f, 3);
        float v2 = _detail.Sample(x / 140f + 5.1f, z / 140f - 3.7f);
        float above = h - WaterLevel;

        Color32 c;
        if (above < -0.5f)
        {
            c = Color32.Lerp(SeaFloorShallow, SeaFloorDeep, Math.Clamp(-above / 25f, 0f, 1f));
        }
        else
        {
            // Meadows, lighter or darker in broad patches, darker and lusher in the valley floors
            // (ground lower than its surroundings), drier on the higher hills.
            c = Color32.Lerp(p.GrassDark, p.GrassLight, 0.5f + v1 * 0.9f);
            float hollow = Math.Clamp((LocalMean(ix, iz, 6) - h) / 40f, 0f, 1f);
            c = Color32.Lerp(c, p.ValleyGrass, hollow * 0.8f);
            c = Color32.Lerp(c, p.GrassDry, SmoothStep(p.DryFrom, p.DryFrom + 340f, h + v1 * 120f) * 0.6f);
            if (IsOnAirfield(x, z, -60f)) c = Color32.Lerp(c, MownGrass, 0.8f);
            float roadSide = MathF.Abs(RoadMap.Side(ix, iz)), road = RoadMap.Presence(ix, iz) * (1f - SmoothStep(2f, 7f, roadSide));

            // Fields on low, level farmland clear of the airfields: a patchwork of crops cell by cell.
            float fields = p.FieldShare * Farmland(x, z) * (1f - SmoothStep(0.03f, 0.07f, slope)) * SmoothStep(8f, 20f, above) * (1f - SmoothStep(220f, 320f, h));
            if (IsOnAirfield(x, z, 150f)) fields = 0f;
            if (fields > 0f)
            {
                // The grid turns a few degrees from region to region, as old field boundaries do.
                float turn = 0.35f * _noise.Sample(x / 6000f, z / 6000f);
                float cs = MathF.Cos(turn), sn = MathF.Sin(turn);
                float fx = (x * cs - z * sn) / FieldSize, fz = (x * sn + z * cs) / (FieldSize * 0.7f);
                int cx = (int)MathF.Floor(fx), cz = (int)MathF.Floor(fz);
                var crop = p.Crops[(int)(_noise.Hash01(cx, cz, 5) * p.Crops.Length) % p.Crops.Length];
                // Hedges and tracks along the boundaries.
                float ex = MathF.Min(fx - cx, 1f - (fx - cx)), ez = MathF.Min(fz - cz, 1f - (fz - cz));
                float hedge = 1f - SmoothStep(0.0f, 0.09f, MathF.Min(ex, ez));
                var field = Color32.Lerp(crop, p.ForestDark, hedge * 0.7f);
                c = Color32.Lerp(c, field, fields * (_noise.Hash01(cx, cz, 9) < 0.85f ? 0.85f : 0.3f));
            }

            float forest = ForestDensity(x, z) * (1f - SmoothStep(0.12f, 0.24f, slope))
                           * SmoothStep(6f, 20f, above) * (1f - SmoothStep(700f, 860f, h)) * (1f - fields);
            if (IsOnAirfield(x, z, 120f)) forest = 0f;
            c = Color32.Lerp(c, Color32.Lerp(p.Forest, p.ForestDark, 0.5f + v2 * 0.8f), forest * (1f - road));
            // Dust and worn verges along the roads: what shows of them where the terrain paints no road itself (far away, the lowest step).
            c = Color32.Lerp(c, RoadDust, road * 0.35f);

            // Bare rock on steep ground, in bands of warmer and darker strata, with scree at the foot.
            float rock = SmoothStep(0.10f, 0.24f, slope + v2 * 0.04f + SmoothStep(500f, 900f, h) * 0.05f);
            float strata = 0.5f + 0.5f * MathF.Sin(h / 23f + v1 * 4f);
            var rockColour = Color32.Lerp(Color32.Lerp(p.Rock, p.RockDark, 0.5f + v1 * 0.8f + v2 * 0.3f), p.RockWarm, strata * 0.45f);
            rockColour = Color32.Lerp(rockColour, Scree, SmoothStep(0.24f, 0.12f, slope) * 0.5f);
            c = Color32.Lerp(c, rockColour, rock);

            // Snow above a wandering snow line, lying on all but the steepest faces; gullies hold it lower down.
            float snowLine = p.SnowLine + v1 * 110f - hollow * 60f;
            float snow = SmoothStep(snowLine, snowLine + 70f, h) * (1f - SmoothStep(0.36f, 0.55f, slope));
            c = Color32.Lerp(c, Color32.Lerp(p.Snow, SnowShade, SmoothStep(0.15f, 0.4f, slope)), snow);

            float sand = 1f - SmoothStep(2.2f, 4.5f, above + v2 * 1.2f);
            c = Color32.Lerp(c, above < 1.2f ? p.WetSand : p.Sand, sand);
        }
        // Fine brightness jitter breaks up flat-shaded areas.
        return c.Scaled(1f + v2 * 0.06f) with { A = 255 };
    }

    /// <summary>The mean height of the samples on a ring <paramref name="radius"/> samples round a sample.</summary>
    private float LocalMean(int ix, int iz, int radius)
    {
        float sum = HeightAtSample(ix - radius, iz) + HeightAtSample(ix + radius, iz)
                    + HeightAtSample(ix, iz - radius) + HeightAtSample(ix, iz + radius);
        return sum * 0.25f;
    }

    // ---- height model ------------------------------------------------------------------------------

    private float HeightFunction(float x, float z)
    {
        float h = NaturalHeight(x, z);
        foreach (var a in _airfields)
        {
            float w = a.Weight(x, z);
            if (w > 0f) h += (a.Runway.Centre.Y - h) * w;
        }
        return h;
    }

    /// <summary>Terrain before the airfields are levelled.</summary>
    private float NaturalHeight(float x, float z)
    {
        var l = Layout;
        // Rolling hills: broad swells with smaller knolls on top.
        float hills = l.LandHeight + l.HillHeight * _noise.Fbm(x / 2600f, z / 2600f, 5) + 22f * _noise.Fbm(x / 600f + 3.3f, z / 600f + 8.1f, 3);
        hills = MathF.Max(hills, 6f + 4f * _noise.Sample(x / 800f, z / 800f));

        // Mountain ranges: bands along their segments whose width and height wander, with ridged noise
        // on a warped domain: sharp crests and branching spurs rather than round domes.
        float mountain = 0f;
        if (l.Ranges.Length > 0)
        {
            float wx = x + 600f * _noise.Sample(x / 3000f + 2.2f, z / 3000f), wz = z + 600f * _noise.Sample(x / 3000f, z / 3000f - 6.1f);
            float ridges = _noise.Ridged(wx / 2300f + 11.1f, wz / 2300f - 4.4f, 7, 2.1f, 0.52f);
            foreach (var range in l.Ranges)
            {
                DistanceToSegment(new Vector2(x, z), range.From, range.To, out float along, out float across);
                float width = range.Width + 700f * _noise.Sample(along * 3.1f, 1.7f);
                float band = MathF.Exp(-(across * across) / (width * width));
                float ends = SmoothStep(-0.05f, 0.15f, along) * (1f - SmoothStep(0.85f, 1.08f, along));
                mountain += band * ends * range.Height * (0.176f + ridges * ridges * ridges * 1.9f);
            }
        }
        float h = hills + mountain;
        // Peaks leave the jets' ceiling (1300 m over the base) room to fly over them.
        float cap = BaseHeight + 782f;
        if (h > cap) h = cap + 390f * MathF.Tanh((h - cap) / 390f);

        if (l.River)
        {
            // River valley winding from the range down to the south coast.
            float riverX = 2600f + 1500f * MathF.Sin(z / 3100f) + 400f * _noise.Sample(z / 1500f, 2.2f);
            float dr = x - riverX;
            float valley = MathF.Exp(-(dr * dr) / (700f * 700f));
            float floor = 4f + MathF.Max(0f, z - SouthCoastZ) * 0.004f;
            h += (floor - h) * valley * 0.92f * SmoothStep(9800f, 7500f, z);
        }

        if (l.Shore == Shoreline.Lakes)
        {
            // Lakes in the hollows of a broad pattern, shelving from their shores to about 25 m deep.
            float lake = _noise.Fbm(x / 3600f - 5.5f, z / 3600f + 8.8f, 3) + MathF.Max(0f, mountain) * -0.0004f;
            float wet = SmoothStep(0.2f, 0.34f, lake);
            float bed = -25f * SmoothStep(0.3f, 0.5f, lake) - 0.5f;
            return h + (bed - h) * wet;
        }

        // Coast: signed distance to the shoreline (positive on land).
        float d = ShoreDistance(x, z);
        if (d >= 0f)
        {
            float beach = 0.6f + MathF.Min(d, 300f) * 0.012f;
            return beach + (h - beach) * SmoothStep(120f, 2300f, d);
        }
        // Below the beach the sea floor shelves down to about 70 m.
        return MathF.Max(0.6f + d * 0.02f, -70f + 6f * _noise.Sample(x / 1300f, z / 1300f));
    }

    /// <summary>Metres to the shoreline, positive on land (lake maps have no sea).</summary>
    private float ShoreDistance(float x, float z)
    {
        switch (Layout.Shore)
        {
            case Shoreline.EastCoast:
                return EastCoastX + 1500f * _noise.Fbm(7.7f, z / 4200f, 4) + 500f * MathF.Sin(z / 1900f) - x;
            case Shoreline.Islands:
            {
                // Land where a broad pattern rises, and always round the two air bases.
                float f = (_noise.Fbm(x / 4300f + 3.1f, z / 4300f - 1.9f, 4) - 0.16f) * 7000f;
                float main = 2700f - Vector2.Distance(new(x, z), Layout.MainRunway);
                float second = 1500f - Vector2.Distance(new(x, z), Layout.SecondRunway);
                float land = SmoothMax(SmoothMax(f, main, 600f), second, 600f);
                // Each range stands on an island of its own.
                foreach (var range in Layout.Ranges)
                {
                    DistanceToSegment(new Vector2(x, z), range.From, range.To, out _, out float across);
                    land = SmoothMax(land, range.Width * 1.3f - across, 600f);
                }
                return land;
            }
            case Shoreline.Lakes:
                return float.PositiveInfinity;
            default:
            {
                float dS = z - (SouthCoastZ + 1500f * _noise.Fbm(x / 4200f, 3.3f, 4) + 500f * MathF.Sin(x / 1900f));
                float dW = x - (WestCoastX + 1600f * _noise.Fbm(9.1f, z / 4200f, 4) + 450f * MathF.Sin(z / 1700f + 1f));
                return SmoothMin(dS, dW, 900f);
            }
        }
    }

    private static float SmoothMax(float a, float b, float k) => -SmoothMin(-a, -b, k);

    private static void DistanceToSegment(Vector2 p, Vector2 a, Vector2 b, out float alongFraction, out float distance)
    {
        var ab = b - a;
        float t = Vector2.Dot(p - a, ab) / ab.LengthSquared();
        alongFraction = t;
        var closest = a + ab * Math.Clamp(t, 0f, 1f);
        distance = Vector2.Distance(p, closest);
    }

    private static float SmoothMin(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }

    internal static float SmoothStep(float edge0, float edge1, float v)
    {
        float t = Math.Clamp((v - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>
/// The levelled ground of an airfield in its runway's frame: a rectangle (metres along the strip from its
/// centre and to its right) held exactly at the runway height, blending into the natural ground over
/// <see cref="Falloff"/> metres.
/// </summary>
public sealed record AirfieldZone(Runway Runway, float AlongHalf, float RightMin, float RightMax, float Falloff)
{
    public bool Inside(float x, float z, float margin = 0f)
    {
        var l = Runway.ToLocal(x, z);
        return MathF.Abs(l.X) <= AlongHalf + margin && l.Y >= RightMin - margin && l.Y <= RightMax + margin;
    }

    /// <summary>1 inside the rectangle, falling smoothly to 0 at <see cref="Falloff"/> outside it.</summary>
    public float Weight(float x, float z)
    {
        var l = Runway.ToLocal(x, z);
        float ou = MathF.Max(0f, MathF.Abs(l.X) - AlongHalf);
        float ov = MathF.Max(0f, MathF.Max(RightMin - l.Y, l.Y - RightMax));
        float outside = MathF.Sqrt(ou * ou + ov * ov);
        return 1f - BattleMap.SmoothStep(0f, Falloff, outside);
    }
}
