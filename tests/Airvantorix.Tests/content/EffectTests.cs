/*
 * Checks the pooled particle effects, the splitting of a jet's hull into wreck pieces and the
 * vapour cone of the sound barrier. The effect tests register the templates in a bare scene, take
 * copies from its pools and advance physics and frames by hand, so that particle counts and the
 * return to the pool can be read at known times. The wreck and cone-shape tests need no scene and
 * examine the meshes directly.
 */
using System.Numerics;
using Airvantorix.Content.Effects;
using Airvantorix.Content.Jets;
using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Tests.Content;

/// <summary>The ready-made effects and the hull's break-up into wreck pieces.</summary>
public sealed class EffectTests
{
    /// <summary>
    /// The templates are registered before loading finishes, so the pools can be asked for as soon
    /// as the scene is returned. The caller owns the scene and disposes of it.
    /// </summary>
    private static Scene WithEffects()
    {
        var scene = new Scene(1, "effects");
        EffectTemplates.RegisterAll(scene.Templates);
        scene.FinishLoading();
        return scene;
    }

    /// <summary>
    /// Pairs each kind with each size from the enums themselves, so a newly added member is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<EffectKind, EffectSize> Every()
    {
        var data = new TheoryData<EffectKind, EffectSize>();
        foreach (var k in Enum.GetValues<EffectKind>())
            foreach (var s in Enum.GetValues<EffectSize>())
                data.Add(k, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Every))]
    public void Every_effect_of_the_table_is_a_template_that_draws_within_its_particle_budget(EffectKind kind, EffectSize size)
    {
        using var scene = WithEffects();
        var path = EffectTable.PathOf(kind, size);
        Assert.Equal($"Effects\\{kind}_{size}", path);
        var copy = scene.Pool(path)!.Take(Vector3.Zero, Quaternion.Identity);
        // Five frames of 0.05 s make the quarter of a second in which something has to show.
        for (int i = 0; i < 5; i++)
        {
            scene.RunPhysicsStep();
            scene.RunFrame(0.05);
        }
        var emitters = new List<ParticleEmitter>();
        copy.GetBehavioursInChildren(emitters);
        Assert.NotEmpty(emitters);
        Assert.True(emitters.Sum(e => e.AliveCount) > 0, "something shows within a quarter of a second");
        // A few dozen particles even for the largest, so a fight full of them stays cheap to draw.
        Assert.InRange(emitters.Sum(e => e.MaxParticles), 10, 200);
    }

    [Theory]
    [InlineData(EffectKind.Explosion)]
    [InlineData(EffectKind.Splash)]
    public void A_one_off_effect_bursts_goes_back_to_its_pool_after_its_time_and_bursts_again_when_taken_again(EffectKind kind)
    {
        using var scene = WithEffects();
        var pool = scene.Pool(EffectTable.PathOf(kind, EffectSize.Medium))!;
        var first = pool.Take(new Vector3(0f, 10f, 0f), Quaternion.Identity);
        var burst = first.GetBehaviour<OneShotEffect>()!;
        // Read before any step has run: taking the copy must itself release the whole burst.
        int shown = burst.Emitters.Sum(e => e.AliveCount);
        Assert.Equal(burst.Counts.Sum(), shown);

        float seconds = EffectTable.Of(EffectSize.Medium).Seconds;
        // The cast drops a fraction of a step, and two more steps make up for it: 1.51 s would
        // give 75.5, cut to 75, and so 77 steps.
        for (int i = 0; i < (int)(seconds / 0.02f) + 2; i++)
        {
            scene.RunPhysicsStep();
            scene.RunFrame(0.02);
        }
        Assert.Equal(1, pool.Available);
        var again = pool.Take(new Vector3(50f, 10f, 0f), Quaternion.Identity);
        Assert.Same(first, again);
        // Only one copy was ever made, so the second take reused the returned one; the count below
        // shows that it burst afresh and in full.
        Assert.Equal(1, pool.Made);
        Assert.Equal(shown, again.GetBehaviour<OneShotEffect>()!.Emitters.Sum(e => e.AliveCount));
    }

    [Fact]
    public void Bigger_sizes_reach_further_and_last_longer()
    {
        var sizes = EffectTable.Sizes;
        for (int i = 1; i < sizes.Length; i++)
        {
            Assert.True(sizes[i].Radius > sizes[i - 1].Radius);
            Assert.True(sizes[i].Seconds > sizes[i - 1].Seconds);
        }
        // The table must hold one row for each size in the order of the enum, which also gives the
        // comparisons of neighbours above their meaning.
        Assert.Equal(Enum.GetValues<EffectSize>(), sizes.Select(s => s.Size));
    }

    [Theory]
    [InlineData("Mig 29")]
    [InlineData("F-22 Raptor")]
    public void The_wreck_pieces_share_out_every_triangle_of_the_hull_and_sit_where_they_were(string jet)
    {
        var hull = JetModels.Create(jet).Mesh;
        var pieces = HullBreakup.WreckPieces(hull);
        // Equal totals mean that the cuts neither drop triangles nor add any, as splitting a
        // triangle at a border would.
        Assert.Equal(hull.TriangleCount, pieces.Sum(p => p.Mesh.TriangleCount));
        Assert.Equal(["Nose", "Fuselage", "Wing_R", "Wing_L", "Tail"], pieces.Select(p => p.Name));
        var (min, max) = hull.Bounds();
        foreach (var p in pieces)
        {
            var (pmin, pmax) = p.Mesh.Bounds();
            // Each piece is held about its own middle, and put back there it lies inside the hull's bounds.
            Assert.True(Vector3.Distance((pmin + pmax) * 0.5f, Vector3.Zero) < 0.01f);
            Assert.True(p.Centre.X >= min.X && p.Centre.X <= max.X && p.Centre.Z >= min.Z && p.Centre.Z <= max.Z);
        }
        Assert.True(pieces.First(p => p.Name == "Wing_R").Centre.X > 0f);
        Assert.True(pieces.First(p => p.Name == "Nose").Centre.Z > pieces.First(p => p.Name == "Tail").Centre.Z);
    }

    /// <summary>
    /// The figures fit three factors: the build-up, half at 0.06 s and whole from 0.12 s, times 1 /
    /// (t + 1), times 1 - t / 5. At 1 s that is 0.5 × 0.8 = 0.4, and at 3 s 0.25 × 0.4 = 0.1. At
    /// 4.95 s the remaining 0.0017 is less than one step of alpha, so nothing is drawn.
    /// </summary>
    [Theory]
    // seconds after the bang → how dense the cone is: condensing over its first 0.12 s, then thinning as the
    // vapour ring's particle life does (1 / (t + 1)), nothing left as the vapour is put away at 5 s
    [InlineData(0f, 0f, false)]
    [InlineData(0.06f, 0.466f, true)]
    [InlineData(0.12f, 0.871f, true)]
    [InlineData(1f, 0.4f, true)]
    [InlineData(3f, 0.1f, true)]
    [InlineData(4.95f, 0.0017f, false)]
    [InlineData(5f, 0f, false)]
    [InlineData(float.NaN, 0f, false)]
    public void The_sound_barrier_cone_condenses_at_the_bang_and_thins_away_with_the_vapour(float age, float opacity, bool drawn)
    {
        using var scene = new Scene(1, "cone");
        var shell = VapourShell.Attach(scene.CreateObject("Cone"), front: 5f, back: -3f, collar: 0.8f, radius: 4f);
        scene.FinishLoading();
        shell.Show(age, 5f);
        var renderer = shell.GetBehaviour<MeshRenderer>()!;
        Assert.Equal(opacity, shell.Opacity, 3);
        Assert.Equal(drawn, renderer.Visible);
        // The cast cuts downwards, so 0.0017 × 255 = 0.43 becomes alpha 0.
        Assert.Equal((byte)(255f * shell.Opacity), renderer.Material.Color.A);
    }

    [Fact]
    public void The_cone_runs_from_a_faint_collar_round_the_fuselage_to_a_wide_dense_rim_behind_it()
    {
        var mesh = VapourShell.ConeMesh(front: 5f, back: -3f, collar: 0.8f, radius: 4f);
        int n = VapourShell.Segments;
        // The vertices lie ring after ring, Segments to a ring, so r * n is the first of ring r.
        // That one gives the depth and radius, while the alpha is averaged because the streaks
        // make it vary round the ring.
        var rings = Enumerable.Range(0, mesh.VertexCount / n).Select(r =>
        (
            Z: mesh.Positions[r * n].Z,
            Radius: new Vector2(mesh.Positions[r * n].X, mesh.Positions[r * n].Y).Length(),
            Alpha: Enumerable.Range(0, n).Average(k => mesh.Colors[r * n + k].A)
        )).ToList();
        Assert.Equal((5f, 0.8f), (rings[0].Z, rings[0].Radius));
        Assert.Equal((-3f, 4f), (rings[^1].Z, rings[^1].Radius), new ToleranceComparer(1e-4f));
        // Wider and denser from the collar back; the rim is the densest part and far denser than the collar.
        Assert.True(rings.Zip(rings.Skip(1)).All(p => p.Second.Z < p.First.Z && p.Second.Radius > p.First.Radius && p.Second.Alpha >= p.First.Alpha));
        Assert.True(rings[^1].Alpha > 8 * rings[0].Alpha);
        // Lengthwise streaks: the rim is not one even grey.
        var rim = Enumerable.Range(0, n).Select(k => mesh.Colors[(rings.Count - 1) * n + k].A).ToList();
        Assert.True(rim.Max() - rim.Min() > 60);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
        /// <summary>
        /// Pairs that are equal within the tolerance must share a hash code, and since rounding
        /// could part two close values, a constant is used for them all.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
