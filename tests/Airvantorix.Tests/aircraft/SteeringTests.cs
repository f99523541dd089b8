/*
 * Checks how the jet measures the angles to a target and how it steers itself onto one. Both tests
 * put the jet at the origin and a bare target object in the same scene. The first asks for the
 * angles directly; the second lets a nested behaviour call the steering during the physics steps
 * and then reads the jet's heading.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;

namespace Airvantorix.Tests.Aircraft;

public sealed class SteeringTests
{
    /// <summary>
    /// X is the vertical angle and Y the sideways one. A target 500 behind gives 0, 0 just as one
    /// ahead does, so these angles cannot tell front from back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 500f, 0f, 0f)]     // ahead
    [InlineData(0f, 0f, -500f, 0f, 0f)]    // behind
    [InlineData(500f, 0f, 0f, 0f, 90f)]    // abeam
    [InlineData(0f, 500f, 0f, 90f, 0f)]    // above
    public void Degree_to_target_is_small_only_near_the_longitudinal_axis(float x, float y, float z, float ex, float ey)
    {
        using var rig = JetRig.Create(position: Vector3.Zero);
        var target = rig.Scene.CreateObject("target");
        target.Position = new Vector3(x, y, z);
        var d = rig.Jet.DegreeToTarget(target);
        Assert.Equal(ex, d.X, 2);
        Assert.Equal(ey, d.Y, 2);
        // The call also leaves its result in the flight state, and the two must match exactly,
        // without the rounding allowed above.
        Assert.Equal(d, rig.Jet.Flight.returnDegreeToTarget);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Smooth_look_at_banks_and_turns_towards_the_target(float side)
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1)], position: Vector3.Zero, withMiddle: false);
        var target = rig.Scene.CreateObject("target");
        target.Position = new Vector3(side * 1000f, 0f, 1000f);
        rig.Scene.CreateObject("assist").AddBehaviour<Assist>().Set(rig.Jet, target);
        rig.Step(20);
        // Wrapping turns a heading such as 350 into -10, so a left turn has a negative sign that
        // can be compared with the side.
        float yaw = Rotations.Wrap180(rig.JetObject.EulerAngles.Y);
        Assert.Equal(MathF.Sign(side), MathF.Sign(yaw));
        Assert.True(rig.Jet.Flight.blipX * side > 0f);
    }

    /// <summary>Steers the jet at a target each physics step, as the dog-fight assist does.</summary>
    private sealed class Assist : Behaviour
    {
        /// <summary>
        /// Null until Set is called; a physics step before that does nothing.
        /// </summary>
        private MoveAirBase? _jet;
        private SceneObject? _target;

        public void Set(MoveAirBase jet, SceneObject target) => (_jet, _target) = (jet, target);

        protected override void OnPhysicsStep() => _jet?.SmoothLookAt(_target, 1f);
    }
}
