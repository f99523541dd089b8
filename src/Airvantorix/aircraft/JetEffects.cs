using System.Collections;
using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Rendering;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Aircraft;

/// <summary>
/// What the jet shows and sounds like in flight: exhaust flames and engine sound following the engine
/// power, wing-tip vapour trails, the manoeuvre vapour cone, the sound-barrier vapour ring and the
/// blinking navigation lamp. Every effect object is optional.
/// </summary>
public sealed class JetEffects
{
    /// <summary>Exhaust emitters; the first two also carry the engine sound.</summary>
    public List<ParticleEmitter> enginePower = [];
    /// <summary>Nominal start sizes of the exhaust emitters (one per emitter).</summary>
    public float[] EnginePowerStartSize = [];
    /// <summary>Wing-tip vapour trails (left, right); their objects are shown while the stick is pulled hard.</summary>
    public Trail?[] wingsTail = new Trail?[2];
    /// <summary>Navigation lamp that blinks.</summary>
    public SceneObject? NightLamp;
    /// <summary>The vapour cone of the manoeuvres (scene object "ManuverEffect").</summary>
    public SceneObject? ManuverEffect;
    /// <summary>Sound-barrier vapour ring.</summary>
    public SceneObject? soundBreakSmoke;
    /// <summary>Explosion effect created at death.</summary>
    public Template? Explotion_fb;
    public bool soundBreakIsPlaye;
    public float soundBreakTimer;

    private AudioSource?[] _engineSounds = new AudioSource?[2];

    /// <summary>The start size of the first exhaust emitter after the last engine-power update.</summary>
    public float EnginePower { get; private set; }

    /// <summary>The same effects on a copy of the jet: its own emitters, trails and effect objects.</summary>
    public JetEffects CopyFor(TemplateCopy copy)
    {
        var own = (JetEffects)MemberwiseClone();
        own.enginePower = enginePower.ConvertAll(e => copy.CopyOf(e)!);
        own.EnginePowerStartSize = (float[])EnginePowerStartSize.Clone();
        own.wingsTail = Array.ConvertAll(wingsTail, copy.CopyOf);
        own.NightLamp = copy.CopyOf(NightLamp);
        own.ManuverEffect = copy.CopyOf(ManuverEffect);
        own.soundBreakSmoke = copy.CopyOf(soundBreakSmoke);
        own._engineSounds = new AudioSource?[_engineSounds.Length];
        return own;
    }

    /// <summary>At creation: the engine sound sources are those on the objects of the first two exhaust emitters.</summary>
    public void FindEngineSounds()
    {
        for (int j = 0; j < _engineSounds.Length; j++)
            _engineSounds[j] = j < enginePower.Count ? enginePower[j]?.Object.GetBehaviour<AudioSource>() : null;
    }

    /// <summary>Engine sound and exhaust from the value (the speed, or 0 when dead). The engine sound rises in
    /// pitch across the speed range and in volume up to full at 10. The two main nozzles stretch their
    /// flame with speed up to a cap, the next two more strongly, any further ones stay fixed; no flame
    /// while the jet is nearly at rest or dead.</summary>
    public void ApplyEnginePower(float value, FlightModel flight)
    {
        if (enginePower.Count == 0) return;
        float range = flight.maxSpeed + 50f;
        foreach (var sound in _engineSounds)
        {
            if (sound is null) continue;
            sound.Pitch = value / range + 1f - flight.minSpeed / range;
            sound.Volume = value / 10f; // the sound layer caps it at 1
        }
        bool off = flight.speed <= 1f || flight.airPlaneState == AirPlaneState.Dead;
        for (int j = 0; j < enginePower.Count; j++)
        {
            var emitter = enginePower[j];
            if (emitter is null) continue;
            emitter.StartLifetime = j < 2 ? MathF.Min(value * 0.00125f, 0.058f)
                : j < 4 ? Math.Clamp(value * 0.0055f, 0f, 0.32f)
                : 0.3f;
            emitter.StartSize = off ? 0f : j < EnginePowerStartSize.Length ? EnginePowerStartSize[j] : emitter.StartSize;
        }
        EnginePower = enginePower[0]?.StartSize ?? 0f;
    }

    /// <summary>Vapour at the wing tips, each input step: it thickens while the pitch axis is near full
    /// travel (off the runway) and thins away otherwise, the first trail's object hidden once it is gone.</summary>
    public void WingsTailStep(float verticalAxis, AirPlaneState state)
    {
        var first = wingsTail[0];
        if (first is null) return;
        if (MathF.Abs(verticalAxis) > 0.9f && state != AirPlaneState.Landing)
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

    /// <summary>Re-arms the sound-barrier bang below 135 and fades its vapour ring.</summary>
    public void SoundBarrierStep(float speed, float dt)
    {
        if (speed < 135f) soundBreakIsPlaye = false;
        soundBreakTimer += dt;
        if (soundBreakTimer > 5f && soundBreakSmoke is { ActiveSelf: true }) soundBreakSmoke.SetActive(false);
    }

    /// <summary>Start-up: the scene's vapour cone moves under the jet, hidden until a manoeuvre shows it.
    /// Returns false when the scene has none.</summary>
    public bool AttachManoeuvreCone(SceneObject jet, SceneObject? cone)
    {
        ManuverEffect = cone;
        if (cone is null) return false;
        cone.SetParent(jet, keepWorldPose: false);
        cone.LocalPosition = new Vector3(0f, 0.1f, 0.1f);
        cone.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        cone.SetActive(false);
        return true;
    }

    /// <summary>The lamp blinks once a second at the better graphics qualities (a routine to run), or is hidden.</summary>
    public IEnumerator? NightLampRoutine(float graphicQuality, FlightModel flight)
    {
        if (NightLamp is null) return null;
        if (graphicQuality >= 1f) return BlinkNightLamp(NightLamp, flight);
        NightLamp.SetActive(false);
        return null;
    }

    private static IEnumerator BlinkNightLamp(SceneObject lamp, FlightModel flight)
    {
        var second = Wait.Seconds(1f);
        while (true)
        {
            if (flight.isDead)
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
