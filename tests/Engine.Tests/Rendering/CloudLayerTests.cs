/*
 * Checks how a cloud layer picks the share of puffs to draw, keeps its own copy of them and joins
 * the scene's RenderWorld, and how that world limits its quality step.
 */
using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Tests.Rendering;

public sealed class CloudLayerTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    public void A_quality_step_draws_all_some_or_none_of_the_puffs(int quality, int stride)
    {
        // Stride 1 takes every puff, 2 every second one, and 0 stands for drawing none.
        var layer = new Scene(0, "t").CreateObject("Clouds").AddBehaviour<CloudLayer>();
        Assert.Equal(stride, layer.StrideFor(quality));
    }

    [Fact]
    public void Puffs_are_copied_and_an_empty_layer_is_not_drawn()
    {
        var scene = new Scene(0, "t");
        var layer = scene.CreateObject("Clouds").AddBehaviour<CloudLayer>();
        scene.FinishLoading();
        Assert.False(layer.IsDrawn);
        var puffs = new[] { new CloudPuff(new Vector3(0, 800, 0), 300f, Color32.White) };
        layer.SetPuffs(puffs);
        // Overwriting the caller's array must not reach the layer, which still has to report the
        // height of 800.
        puffs[0] = default;
        Assert.True(layer.IsDrawn);
        Assert.Equal(800f, layer.Puffs[0].Position.Y);
        Assert.Same(layer, RenderWorld.Of(scene).Clouds[0]);
    }

    [Theory]
    [InlineData(-4, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 3)]
    public void The_quality_step_is_kept_within_its_range(int set, int kept)
    {
        var world = RenderWorld.Of(new Scene(0, "t"));
        // A new world starts at 2, so the case that sets 2 changes nothing, while -4 and 9 end at
        // the limits 0 and 3.
        Assert.Equal(2, world.Quality);
        world.Quality = set;
        Assert.Equal(kept, world.Quality);
    }
}
