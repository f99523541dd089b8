using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Base;

/// <summary>
/// The marker over a service point of the air base: it turns slowly about its upright axis, and once the
/// player's jet has come through it, it goes out 7 s later (its picture off, its own volume off) and comes
/// back 60 s after that. Every pass schedules its own going out and coming back.
/// </summary>
public sealed class HFW_Base : Behaviour
{
    public const float HideAfter = 7f;
    public const float ShowAfter = 60f;

    public bool isRotate = true;
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 10f;

    private MeshRenderer? _mesh;
    private ParticleEmitter? _glow;
    private BoxCollider? _volume;

    /// <summary>The marker is showing (not gone out after a pass).</summary>
    public bool Showing => _volume?.Enabled ?? _mesh?.Object.ActiveSelf ?? true;

    protected override void OnStart()
    {
        _mesh = Object.GetBehaviourInChildren<MeshRenderer>(includeInactive: true);
        _glow = Object.GetBehaviourInChildren<ParticleEmitter>(includeInactive: true);
        if (Object.Body is { } body)
            foreach (var c in body.Colliders)
                if (c is BoxCollider box && ReferenceEquals(box.Owner, Object)) { _volume = box; break; }
    }

    /// <summary>What turns: the marker's picture when it hangs below the marker, so the volume (a fixed body) stays
    /// where it is and the physics need not move it every frame.</summary>
    private SceneObject Turning => _mesh is { } mesh && mesh.Object != Object ? mesh.Object : Object;

    protected override void OnFrame()
    {
        if (isRotate) Turning.Rotate(0f, rotationSpeed * Clock.FrameDeltaTime, 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner is SceneObject o && o.Root.CompareTag(Tags.Player)) Invoke(DelayedCalls.HideHFW, HideAfter);
    }

    public void hideHFW()
    {
        SetShown(false);
        Invoke(DelayedCalls.ShowHFW, ShowAfter);
    }

    public void showHFW() => SetShown(true);

    private void SetShown(bool on)
    {
        if (_mesh is not null) _mesh.Enabled = on;
        if (_glow is not null) _glow.Enabled = on;
        if (_volume is { IsRemoved: false } volume) volume.Enabled = on;
    }
}
