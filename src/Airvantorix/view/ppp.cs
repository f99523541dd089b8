using Airvantorix.Contracts;
using Airvantorix.Engine;

namespace Airvantorix.View;

// Scene data knows this component by its short lower-case name.
#pragma warning disable CS8981
/// <summary>Keeps its object <see cref="distance"/> metres ahead of the jet's nose, every physics step: a point to aim a view at that leads the jet.</summary>
public sealed class ppp : Behaviour
{
    public float distance = 10f;
    public SceneObject? target;

    protected override void OnStart() => target = Scene.FindWithTag(Tags.Player);

    protected override void OnPhysicsStep()
    {
        if (target is not { IsDestroyed: false } t) return;
        Object.Position = t.Position + t.Forward * distance;
    }
}
#pragma warning restore CS8981
