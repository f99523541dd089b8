/*
 * Checks that drawing sees bodies blended between the poses of two physics steps, while game logic
 * keeps the exact pose. A GameLoop is ticked with chosen times; time short of a whole step stays
 * over and becomes the blend factor. Blended poses exist only between BeginDrawing and EndDrawing,
 * so the two calls must be paired.
 */
using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine.Tests.Core;

public class PoseSmoothingTests
{
    private sealed class Mover : Behaviour
    {
        public Vector3 PerStep;
        /// <summary>
        /// Moving inside the physics step is what makes this count as motion to be smoothed; a
        /// position set between steps is not blended.
        /// </summary>
        protected internal override void OnPhysicsStep() => Object.Position += PerStep;
    }

    [Fact]
    public void Drawing_sees_moving_bodies_between_their_step_poses_and_logic_never_does()
    {
        var scene = new Scene(1, "t");
        var jet = scene.CreateObject("jet");
        scene.AttachBody(jet).UseGravity = false;
        jet.AddBehaviour(new Mover { PerStep = new Vector3(0, 0, 2) });
        var crate = scene.CreateObject("crate", new Vector3(50, 0, 0), Quaternion.Identity);
        scene.AttachBody(crate, BodyKind.Static);
        scene.FinishLoading();
        var loop = new GameLoop(new SceneDirector(_ => scene));
        loop.Director.Load(0);

        loop.Tick(0.02); // first step: z 2 (the smoothing starts tracking here)
        loop.Tick(0.02); // second step: z 4
        loop.Tick(0.01); // no step; half-way to the next
        Assert.Equal(4f, jet.Position.Z, 4);
        // 0.01 s left over from a 0.02 s step gives one half.
        Assert.Equal(0.5f, loop.Interpolation, 3);

        loop.BeginDrawing();
        Assert.Equal(3f, jet.Position.Z, 3);          // half-way between the step ends 2 and 4
        Assert.Equal(50f, crate.Position.X);          // static bodies are left alone
        loop.EndDrawing();
        Assert.Equal(4f, jet.Position.Z, 4);

        jet.Position = new Vector3(0, 0, 10);         // moved outside a step: drawn where it is
        loop.BeginDrawing();
        Assert.Equal(10f, jet.Position.Z, 4);
        loop.EndDrawing();
    }

    [Fact]
    public void A_teleport_is_not_swept_across_the_map()
    {
        var scene = new Scene(1, "t");
        var jet = scene.CreateObject("jet");
        scene.AttachBody(jet).UseGravity = false;
        scene.FinishLoading();
        var loop = new GameLoop(new SceneDirector(_ => scene));
        loop.Director.Load(0);
        loop.Tick(0.02);
        jet.Position = new Vector3(5000, 0, 0);
        // Runs one step and leaves 0.01 s, so the blend factor is one half; sweeping the jump
        // would draw the jet near x 2500 instead of 5000.
        loop.Tick(0.03);
        loop.BeginDrawing();
        Assert.Equal(5000f, jet.Position.X, 2);
        loop.EndDrawing();
    }
}
