/*
 * Checks the two kinds of scattered scenery against the battle map that the class fixture builds
 * once and shares: cloud puffs from CloudBanks, and trees planted by NearGroundCover. The cloud
 * test only compares arrays. The cover tests build a small scene through CoverScene, move the
 * camera object, run one frame so the cover can react, then read the planted copies back from
 * MeshInstances.
 */
using System.Numerics;
using Airvantorix.Content.Terrain;
using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Tests.Content;

public sealed class SkyAndCoverTests(BattleMapFixture fixture) : IClassFixture<BattleMapFixture>
{
    private readonly BattleMap _map = fixture.Map;

    [Fact]
    public void Clouds_come_from_the_seed_in_their_height_bands_over_the_map()
    {
        var a = CloudBanks.Make(1, Vector2.Zero, 14000f, CloudBanks.FairWeather, Color32.White);
        Assert.Equal(a, CloudBanks.Make(1, Vector2.Zero, 14000f, CloudBanks.FairWeather, Color32.White));
        Assert.NotEqual(a, CloudBanks.Make(2, Vector2.Zero, 14000f, CloudBanks.FairWeather, Color32.White));
        // The puffs lie band after band in one array, so this offset marks where the current band
        // begins, and each band takes Clouds times PuffsPerCloud entries.
        int first = 0;
        foreach (var band in CloudBanks.FairWeather)
        {
            var puffs = a.AsSpan(first, band.Clouds * band.PuffsPerCloud);
            foreach (var p in puffs)
            {
                Assert.InRange(p.Position.Y, band.Height - band.PuffSize, band.Height + band.PuffSize);
                Assert.InRange(MathF.Abs(p.Position.X), 0f, 14000f + band.Spread);
                Assert.Equal(band.Alpha, p.Colour.A);
            }
            first += puffs.Length;
        }
        // The bands together must account for the whole array, with no puff left over at the end.
        Assert.Equal(a.Length, first);
    }

    /// <summary>
    /// The cover looks for its eye by the main camera tag, and is given its map and target copies
    /// before FinishLoading, so the first frame already has all it needs.
    /// </summary>
    private (Scene Scene, SceneObject Eye, MeshInstances Copies) CoverScene(float radius = 650f)
    {
        var scene = new Scene(1, "t");
        var eye = scene.CreateObject("Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.AddBehaviour<Camera>();
        var obj = scene.CreateObject("Cover");
        var copies = obj.AddBehaviour<MeshInstances>();
        copies.Mesh = new MeshData();
        var cover = obj.AddBehaviour<NearGroundCover>();
        cover.Radius = radius;
        cover.Set(_map, copies);
        scene.FinishLoading();
        return (scene, eye, copies);
    }

    /// <summary>
    /// Height counts from the ground at that point, so 2000 means 2000 above the hill, not above
    /// the sea.
    /// </summary>
    private Vector3 Above(float x, float z, float height) => new(x, _map.HeightAt(x, z) + height, z);

    [Fact]
    public void Cover_grows_thick_round_a_low_eye_and_follows_it()
    {
        var (scene, eye, copies) = CoverScene();
        // Over the wooded hills between the base and the range.
        eye.Position = Above(-4000f, 3000f, 60f);
        scene.RunFrame(1.0 / 60.0);
        int here = copies.Count;
        Assert.True(here > 100, $"only {here} trees round the eye");
        foreach (var t in copies.Transforms)
        {
            var p = t.Translation;
            Assert.True(Vector2.Distance(new(p.X, p.Z), new(eye.Position.X, eye.Position.Z)) <= 650f);
            // Trees stand 0.2 below the ground height, compared to two decimals.
            Assert.Equal(_map.HeightAt(p.X, p.Z) - 0.2f, p.Y, 2);
            Assert.False(_map.IsOnAirfield(p.X, p.Z, 100f));
        }
        var first = copies.Transforms[0];
        // A short move keeps the same trees; a long one plants round the new place.
        eye.Position += new Vector3(50f, 0f, 0f);
        scene.RunFrame(1.0 / 60.0);
        Assert.Equal(first, copies.Transforms[0]);
        // This place is about 2860 from the last one, so circles of radius 650 cannot overlap and
        // a tree left behind fails the distance check.
        eye.Position = Above(-6000f, 5000f, 60f);
        scene.RunFrame(1.0 / 60.0);
        Assert.All(copies.Transforms.ToArray(), t => Assert.True(Vector2.Distance(new(t.Translation.X, t.Translation.Z), new(-6000f, 5000f)) <= 650f));
    }

    [Fact]
    public void No_cover_on_the_airfield_over_the_sea_or_under_a_high_eye()
    {
        var (scene, eye, copies) = CoverScene();
        var runway = _map.MainRunway.Centre;
        eye.Position = runway + new Vector3(0f, 30f, 0f);
        scene.RunFrame(1.0 / 60.0);
        Assert.All(copies.Transforms.ToArray(), t => Assert.False(_map.IsOnAirfield(t.Translation.X, t.Translation.Z, 100f)));
        eye.Position = new Vector3(0f, 60f, -10500f);
        scene.RunFrame(1.0 / 60.0);
        Assert.Equal(0, copies.Count);
        eye.Position = Above(-4000f, 3000f, 2000f);
        scene.RunFrame(1.0 / 60.0);
        Assert.Equal(0, copies.Count);
    }
}
