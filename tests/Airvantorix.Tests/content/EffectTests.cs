using System.Numerics;
using Airvantorix.Content.Effects;
using Airvantorix.Content.Jets;
using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Tests.Content;

/// <summary>The ready-made effects and the hull's break-up into wreck pieces.</summary>
public sealed class EffectTests
{
    private static Scene WithEffects()
    {
        var scene = new Scene(1, "effects");
        EffectTemplates.RegisterAll(scene.Templates);
        scene.FinishLoading();
        return scene;
    }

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
        int shown = burst.Emitters.Sum(e => e.AliveCount);
        Assert.Equal(burst.Counts.Sum(), shown);

        float seconds = EffectTable.Of(EffectSize.Medium).Seconds;
        for (int i = 0; i < (int)(seconds / 0.02f) + 2; i++)
        {
            scene.RunPhysicsStep();
            scene.RunFrame(0.02);
        }
        Assert.Equal(1, pool.Available);
        var again = pool.Take(new Vector3(50f, 10f, 0f), Quaternion.Identity);
        Assert.Same(first, again);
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
        Assert.Equal(Enum.GetValues<EffectSize>(), sizes.Select(s => s.Size));
    }

    [Theory]
    [InlineData("Mig 29")]
    [InlineData("F-22 Raptor")]
    public void The_wreck_pieces_share_out_every_triangle_of_the_hull_and_sit_where_they_were(string jet)
    {
        var hull = JetModels.Create(jet).Mesh;
        var pieces = HullBreakup.WreckPieces(hull);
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
}
