using System.Collections;
using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Aircraft;

/// <summary>
/// Flight effects and the manoeuvre hook. The exhaust emitters, engine sound, vapour cone, trails and the
/// two evasive manoeuvres join with the effects work; what is here keeps their state consistent.
/// </summary>
public partial class MoveAirBase
{
    /// <summary>The vapour cone of the manoeuvres (scene object "ManuverEffect").</summary>
    public SceneObject? ManuverEffect;
    /// <summary>Sound-barrier vapour ring.</summary>
    public SceneObject? soundBreakSmoke;
    public bool soundBreakIsPlaye;
    public float soundBreakTimer;

    /// <summary>Exhaust emitters; the first two also carry the engine sound.</summary>
    public List<ParticleEmitter> enginePower = [];

    /// <summary>The engine sound sources: those on the objects of the first two exhaust emitters.</summary>
    private readonly AudioSource?[] _engineSounds = new AudioSource?[2];

    /// <summary>Remembers the engine sound sources (at creation).</summary>
    private void FindEngineSounds()
    {
        for (int j = 0; j < _engineSounds.Length; j++)
            _engineSounds[j] = j < enginePower.Count ? enginePower[j]?.Object.GetBehaviour<AudioSource>() : null;
    }

    /// <summary>Engine sound and exhaust from the value (the speed, or 0 when dead). The engine sound rises in
    /// pitch across the speed range and in volume up to full at 10. The two main nozzles stretch their
    /// flame with speed up to a cap, the next two more strongly, any further ones stay fixed; no flame
    /// while the jet is nearly at rest or dead.</summary>
    protected virtual void ApplyEnginePower(float value)
    {
        if (enginePower.Count == 0) return;
        float range = maxSpeed + 50f;
        foreach (var sound in _engineSounds)
        {
            if (sound is null) continue;
            sound.Pitch = value / range + 1f - minSpeed / range;
            sound.Volume = value / 10f; // the sound layer caps it at 1
        }
        bool off = speed <= 1f || airPlaneState == AirPlaneState.Dead;
        for (int j = 0; j < enginePower.Count; j++)
        {
            var emitter = enginePower[j];
            if (emitter is null) continue;
            emitter.StartLifetime = j < 2 ? MathF.Min(value * 0.00125f, 0.058f)
                : j < 4 ? Math.Clamp(value * 0.0055f, 0f, 0.32f)
                : 0.3f;
            emitter.StartSize = off ? 0f : j < EnginePowerStartSize.Length ? EnginePowerStartSize[j] : emitter.StartSize;
        }
        _enginePowerSize = enginePower[0]?.StartSize ?? 0f;
    }

    /// <summary>Wing-tip vapour trails (left, right); their objects are shown while the stick is pulled hard.</summary>
    public Trail?[] wingsTail = new Trail?[2];

    /// <summary>Vapour at the wing tips, each input step: it thickens while the pitch axis is near full
    /// travel (off the runway) and thins away otherwise, the first trail's object hidden once it is gone.</summary>
    protected virtual void WingsTailStep()
    {
        var first = wingsTail[0];
        if (first is null) return;
        if (MathF.Abs(VerticalAxis) > 0.9f && airPlaneState != AirPlaneState.Landing)
        {
            if (!first.Object.ActiveSelf)
            {
                // Start a fresh ribbon instead of joining the wing tip to where it last faded.
                foreach (var t in wingsTail) t?.Clear();
                first.Object.SetActive(true);
            }
            if (first.Width <= 0.2f) foreach (var t in wingsTail) { if (t is not null) t.Width += 0.01f; }
            else foreach (var t in wingsTail) { if (t is not null) t.Width = 0.2f; }
        }
        if (first.Width < 0.003f) first.Object.SetActive(false);
        else foreach (var t in wingsTail) { if (t is not null) t.Width -= 0.0015f; }
    }

    /// <summary>The evasive manoeuvres and the dog-fight slow motion, each flight step.</summary>
    protected virtual void ManeuverStep() { }

    /// <summary>Re-arms the sound-barrier bang below 135 and fades its vapour ring.</summary>
    protected virtual void SoundBarrierStep()
    {
        if (speed < 135f) soundBreakIsPlaye = false;
        soundBreakTimer += Dt;
        if (soundBreakTimer > 5f && soundBreakSmoke is { ActiveSelf: true }) soundBreakSmoke.SetActive(false);
    }

    private void StartGroupEffects()
    {
        ManuverEffect = Scene.Find("ManuverEffect");
        if (ManuverEffect is null) return;
        ManuverEffect.SetParent(Object, keepWorldPose: false);
        ManuverEffect.LocalPosition = new Vector3(0f, 0.1f, 0.1f);
        ManuverEffect.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        ManuverEffect.SetActive(false);
    }

    private void StartNightLamp(float graphicQuality)
    {
        if (NightLamp is null) return;
        if (graphicQuality >= 1f) StartRoutine(BlinkNightLamp());
        else NightLamp.SetActive(false);
    }

    private IEnumerator BlinkNightLamp()
    {
        var lamp = NightLamp!;
        var second = Wait.Seconds(1f);
        while (true)
        {
            if (isDead)
            {
                lamp.SetActive(false);
                yield break;
            }
            lamp.SetActive(true);
            yield return second;
            lamp.SetActive(false);
            yield return second;
        }
    }
}
