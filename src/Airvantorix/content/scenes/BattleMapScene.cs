using System.Numerics;
using System.Runtime.InteropServices;
using Airvantorix.Content.Base;
using Airvantorix.Content.Effects;
using Airvantorix.Content.Sounds;
using Airvantorix.Content.Terrain;
using Airvantorix.Content.Units.Ground;
using Airvantorix.Content.Weapons;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Mission;
using Airvantorix.Progress;
using Airvantorix.View;

namespace Airvantorix.Content.Scenes;

/// <summary>
/// Builds scene 1, the battle map of missions 1 to 20. The map data is generated once per process and
/// shared by every load of the scene.
/// </summary>
public static class BattleMapScene
{
    public const int Index = 1;
    public const string Name = "BattleMap";

    /// <summary>Start of the flight: above the south end of the main runway, nose away from the base.</summary>
    public const float StartHeightAboveRunway = MapScene.StartHeightAboveRunway;

    private static readonly Lazy<(BattleMap Map, BattleMapScenery Scenery)> Content =
        new(() => { var map = new BattleMap(); return (map, new BattleMapScenery(map)); });

    public static BattleMap Map => Content.Value.Map;
    public static BattleMapScenery Scenery => Content.Value.Scenery;

    /// <summary>The battle map; <paramref name="withMission"/> false leaves out the mission's flow, spawner and
    /// air route (a stage that places its own units).</summary>
    public static Scene Build(ServiceRegistry services, int seed, bool withMission = true) =>
        MapScene.Build(services, seed, Index, Name, Content.Value.Map, Content.Value.Scenery, withMission);
}

/// <summary>
/// Builds a mission map's scene from its map data: terrain, sea or lakes and their water volumes, the
/// air bases and their scenery, clouds, the map reference point, the player's jet (a copy of the
/// chosen one of the twelve jet templates), the mission's flow and spawner with the map's placement
/// points, and the chase camera.
/// </summary>
public static class MapScene
{
    /// <summary>Start of the flight: above the south end of the main runway, nose away from the base.</summary>
    public const float StartHeightAboveRunway = 350f;

    public static Scene Build(ServiceRegistry services, int seed, int index, string name, BattleMap map, BattleMapScenery scenery, bool withMission = true)
    {
        var scene = new Scene(index, name, seed) { Services = services };
        PlayerJetBuilder.RegisterAll(scene.Templates);
        WeaponTemplates.Register(scene.Templates);
        EffectTemplates.RegisterAll(scene.Templates);

        // The settings store comes first: every later creation hook may read it.
        var settings = scene.CreateObject("GameSetting").AddBehaviour<GameSetting>();
        SceneSounds.AddSoundManager(scene);
        MissionHudBuilder.Build(scene);
        AirBaseServices.BuildPanel(scene);
        WeaponPanel.Build(scene);
        scene.CreateObject(nameof(GamePlay)).AddBehaviour<GamePlay>();
        JetEquipment.AddManoeuvreCone(scene);

        SetUpEnvironment(scene, map.Layout.Sky);
        AddTerrain(scene, map, scenery);
        AddSea(scene, scenery);
        AddAirfields(scene, scenery);
        AirBaseServices.Build(scene, map.MainRunway);
        AddScatteredScenery(scene, map, scenery);
        AddClouds(scene, map);
        Ambient.MapAmbience.AddTo(scene, map.Layout, map.Runways,
            [.. scenery.Towers.Select(t => t.Position + Vector3.UnitY * (BattleMapScenery.TowerMastTop + 0.5f))], scenery.Villages);
        GroundUnits.AddTo(scene, map, MapGround.For(index));
        scene.CreateObject(SceneNames.MiddleOfTerrain, map.MiddleOfTerrain, Quaternion.Identity);

        // Just airborne off the main runway, flying out towards the coast and the sea.
        var runway = map.MainRunway;
        var start = runway.ToWorld(-runway.Length * 0.5f, 0f, StartHeightAboveRunway);
        var heading = Rotations.LookRotation(-runway.Direction);
        var jet = PlayerJetChooser.Make(scene, settings.GetSelectedJetName, start, heading);
        if (jet?.GetBehaviour<Aircraft.MoveAirBase>() is { } flight && RunwayStart.StartsOnRunway(settings.LevelNum, settings.FreeFly == 1))
        {
            RunwayStart.PlaceOnRunway(flight, runway);
            (start, heading) = (jet.Position, jet.Rotation);
        }
        if (withMission) BattleMapMission.Add(scene, map, jet);

        CameraRigBuilder.Build(scene, jet, start - Vector3.Transform(Vector3.UnitZ, heading) * 30f + Vector3.UnitY * 8f, heading, farClip: 22000f);
        return scene;
    }

    private static void SetUpEnvironment(Scene scene, MapSky sky)
    {
        var env = RenderEnvironment.Of(scene);
        env.SkyZenith = sky.Zenith;
        env.FogColor = sky.Fog;
        env.FogMode = FogMode.Exponential;
        env.FogDensity = sky.FogDensity;
        env.SunDirection = sky.SunDirection;
        env.SunColor = sky.Sun;
        env.AmbientColor = sky.Ambient;
        env.SunGlow = sky.SunGlow;
    }

    private static void AddClouds(Scene scene, BattleMap map)
    {
        var sky = map.Layout.Sky;
        var clouds = scene.CreateObject("Clouds").AddBehaviour<CloudLayer>();
        clouds.SetPuffs(CloudBanks.Make(map.Seed, Vector2.Zero, 14000f, sky.Clouds, sky.CloudTint));
    }

    private static void AddTerrain(Scene scene, BattleMap map, BattleMapScenery scenery)
    {
        var terrain = scene.CreateObject("Terrain");
        terrain.Tag = Tags.Terrain;
        // One copy of the heights for the physics and the renderer, and the map's own colours.
        var field = new Heightfield(map.SamplesX, map.SamplesZ, map.CellSize, map.Origin, map.Heights);
        var renderer = terrain.AddBehaviour<TerrainRenderer>();
        // Lakes are calm: no surf on their shores.
        var surf = map.Layout.Shore == Shoreline.Lakes ? default : new Color32(236, 240, 238, 200);
        renderer.Water = new TerrainWater(scenery.Sea.Height, scenery.Sea.WaterColour, ClearDepth: 9f, Surf: surf, SurfDepth: 0.9f);
        renderer.Roads = map.RoadMap;
        renderer.Build(field, map.Colours);
        scene.Physics.AddTerrain(terrain, field);
    }

    private static void AddSea(Scene scene, BattleMapScenery scenery)
    {
        var sea = scene.CreateObject("Sea");
        var sr = sea.AddBehaviour<MeshRenderer>();
        sr.Mesh = scenery.Sea.OpenSea;

        // Water is sensed, not collided with: thick trigger boxes below the surface.
        var water = scene.CreateObject("Water");
        water.Tag = Tags.water;
        var body = scene.AttachBody(water, BodyKind.Static);
        foreach (var v in scenery.WaterVolumes) body.AddBox(v.Centre, v.Size, trigger: true);
    }

    private static void AddAirfields(Scene scene, BattleMapScenery scenery)
    {
        var bases = scene.CreateObject("Airbases");
        bases.AddBehaviour(new MeshRenderer { Mesh = scenery.Airfields, Material = new Material { GroundCoat = true } });

        var buildings = scene.CreateObject("AirbaseBuildings");
        buildings.Tag = Tags.Terrain;
        var body = scene.AttachBody(buildings, BodyKind.Static);
        AddPlaced(scene, buildings, "Hangars", scenery.HangarMesh, scenery.Hangars, body);
        AddPlaced(scene, buildings, "Towers", scenery.TowerMesh, scenery.Towers, body);
    }

    private static void AddScatteredScenery(Scene scene, BattleMap map, BattleMapScenery scenery)
    {
        // Thousands of trees and houses as copies of a few meshes, gathered per 1 km tile: the renderer
        // culls tiles and then copies, and draws all copies of one mesh in view with one call. Distant
        // trees take a simple cone. One material for all, so tiles share their draws.
        const float Tile = 1000f;
        const float DrawDistance = 3500f;
        const float TreeDetailDistance = 900f;
        var look = new Material();
        var meshes = new List<MeshData> { scenery.TreeMesh };
        meshes.AddRange(scenery.HouseMeshes);
        var tiles = new SortedDictionary<(int, int, int), List<Matrix4x4>>();
        void Place(int kind, Placement p)
        {
            var key = ((int)MathF.Floor(p.Position.X / Tile), (int)MathF.Floor(p.Position.Z / Tile), kind);
            if (!tiles.TryGetValue(key, out var list)) tiles[key] = list = [];
            list.Add(p.Matrix);
        }
        foreach (var t in scenery.Trees) Place(0, t);
        foreach (var h in scenery.Houses) Place(1 + h.Variant % scenery.HouseMeshes.Count, h);

        var root = scene.CreateObject("Scenery");
        foreach (var ((x, z, kind), placements) in tiles)
        {
            var copies = scene.CreateObject($"Scenery_{x}_{z}_{kind}", root).AddBehaviour<MeshInstances>();
            copies.Mesh = meshes[kind];
            copies.Material = look;
            copies.MaxDrawDistance = DrawDistance;
            if (kind == 0)
            {
                copies.FarMesh = scenery.TreeFarMesh;
                copies.FarDistance = TreeDetailDistance;
            }
            copies.SetInstances(CollectionsMarshal.AsSpan(placements));
        }

        // Thick cover round the eye, from step 1 up, nearer at step 1.
        int quality = RenderWorld.Of(scene).Quality;
        if (quality == 0) return;
        var near = scene.CreateObject("NearGroundCover", root);
        var nearCopies = near.AddBehaviour<MeshInstances>();
        nearCopies.Mesh = scenery.TreeMesh;
        nearCopies.Material = look;
        nearCopies.FarMesh = scenery.TreeFarMesh;
        nearCopies.FarDistance = 350f;
        var cover = near.AddBehaviour<NearGroundCover>();
        cover.Radius = quality == 1 ? 450f : 650f;
        cover.Set(map, nearCopies);
    }

    private static void AddPlaced(Scene scene, SceneObject parent, string name, MeshData mesh, IReadOnlyList<Placement> placements, PhysicsBody body)
    {
        if (placements.Count == 0) return;
        var merged = new MeshData();
        foreach (var p in placements) merged.Append(mesh, p.Matrix);
        // The scene's own copy: once on the device nothing reads it again.
        scene.CreateObject(name, parent).AddBehaviour(new MeshRenderer { Mesh = merged.ReleaseAfterUpload() });

        var (min, max) = mesh.Bounds();
        foreach (var p in placements)
        {
            var centre = Vector3.Transform((min + max) * 0.5f, p.Matrix);
            // Buildings are yawed by whole right angles or close to it; an axis box of the rotated
            // footprint is a fair contact volume for a jet that flies into one.
            var size = (max - min) * p.Scale;
            float yaw = p.YawDegrees * Rotations.Deg2Rad;
            float c = MathF.Abs(MathF.Cos(yaw)), s = MathF.Abs(MathF.Sin(yaw));
            body.AddBox(centre, new Vector3(size.X * c + size.Z * s, size.Y, size.X * s + size.Z * c));
        }
    }
}
