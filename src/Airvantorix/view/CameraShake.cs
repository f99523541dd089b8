using System.Numerics;
using Airvantorix.Engine;

namespace Airvantorix.View;

/// <summary>
/// Shakes a camera on request ("DoShake" from explosions, hits, the sound barrier, the gun): around the pose it
/// had when asked, by an intensity that falls by <see cref="ShakeDecay"/> each physics step. A new request while a
/// shake runs starts again from the current pose. World shakes turn the view only; local ones move it as well.
/// The view is not put back when the shake ends: whatever moves the camera carries on from there.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public const float DefaultIntensity = 0.025f, Decay = 0.01f;

    public bool Shaking;
    public bool isActive = true;
    public float ShakeDecay;
    public float ShakeIntensity;
    public Vector3 OriginalPos;
    public Quaternion OriginalRot = Quaternion.Identity;
    public bool isLocal;

    protected override void OnStart()
    {
        Shaking = false;
        Remember();
    }

    public void DoShake(float shakeIntensity) => Begin(shakeIntensity, local: false);

    public void DoShake() => Begin(DefaultIntensity, local: false);

    public void DoShakeLocal(float shakeIntensity) => Begin(shakeIntensity, local: true);

    public void DoShakeLoacal() => Begin(DefaultIntensity, local: true);

    private void Begin(float intensity, bool local)
    {
        isLocal = local;
        Remember();
        ShakeDecay = Decay;
        ShakeIntensity = float.IsFinite(intensity) ? Math.Clamp(intensity, 0f, 1f) : 0f;
        Shaking = true;
    }

    private void Remember()
    {
        OriginalPos = isLocal ? Object.LocalPosition : Object.Position;
        OriginalRot = isLocal ? Object.LocalRotation : Object.Rotation;
    }

    protected override void OnPhysicsStep()
    {
        if (!(ShakeIntensity > 0f) || !isActive) return;
        var random = Scene.Random;
        float i = ShakeIntensity;
        var q = Quaternion.Normalize(new Quaternion(
            OriginalRot.X + random.Range(-i, i) * 0.2f, OriginalRot.Y + random.Range(-i, i) * 0.2f,
            OriginalRot.Z + random.Range(-i, i) * 0.2f, OriginalRot.W + random.Range(-i, i) * 0.2f));
        if (isLocal)
        {
            Object.LocalPosition = OriginalPos + InsideUnitSphere(random) * i;
            Object.LocalRotation = q;
        }
        else Object.Rotation = q;
        ShakeIntensity -= ShakeDecay;
        if (ShakeIntensity <= 0f) Shaking = false;
    }

    private static Vector3 InsideUnitSphere(SceneRandom random)
    {
        while (true)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
