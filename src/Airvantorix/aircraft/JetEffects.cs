using System.Collections;
using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Content.Effects;
using Airvantorix.Content.Jets;
using Airvantorix.Engine.Rendering;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Aircraft;

/// <summary>
/// What the jet shows and sounds like in flight: exhaust flames and engine sound following the engine
/// power, wing-tip vapour trails, the manoeuvre vapour cone, the sound-barrier bang with its vapour ring
/// and cone, and the blinking navigation lamp. Every effect object is optional.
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
    /// <summary>Sound-barrier vapour ring (its particles) and cone (a shell round the jet); shown by the bang.</summary>
    public SceneObject? soundBreakSmoke;
    /// <summary>The sound-barrier bang.</summary>
    public AudioClip? soundBreak;
    /// <summary>The flames in the nozzles, opened up with the engine power.</summary>
    public Afterburner? afterburner;
    public bool soundBreakIsPlaye;
    public float soundBreakTimer;

    /// <summary>Speed at which the bang sounds, and below which it is re-armed.</summary>
    public const float SoundBarrierSpeed = 140f, SoundBarrierRearm = 135f;
    /// <summary>How long the vapour of the bang lasts, seconds.</summary>
    public const float SoundBarrierVapour = 5f;

    private AudioSource?[] _engineSounds = new AudioSource?[2];
    private ParticleEmitter? _cone;
    private ParticleEmitter? _ring;
    private VapourShell? _shell;
    private float _coneSize = 0.1f;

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
        own.afterburner = copy.CopyOf(afterburner);
        own._engineSounds = new AudioSource?[_engineSounds.Length];
        return own;
    }

    /// <summary>At creation: the engine sound sources are those on the objects of the first two exhaust emitters;
    /// the sound barrier's vapour is found on its object.</summary>
    public void FindEngineSounds()
    {
        for (int j = 0; j < _engineSounds.Length; j++)
            _engineSounds[j] = j < enginePower.Count ? enginePower[j]?.Object.GetBehaviour<AudioSource>() : null;
        _ring = soundBreakSmoke?.GetBehaviourInChildren<ParticleEmitter>(includeInactive: true);
        _shell = soundBreakSmoke?.GetBehaviourInChildren<VapourShell>(includeInactive: true);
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
        if (afterburner is not null)
        {
            // The flames open up across the speed range and stay fully open beyond it (a dive); out when dead.
            afterburner.Lit = !off;
            afterburner.Throttle01 = (value - flight.minSpeed) / MathF.Max(1f, flight.maxSpeed - flight.minSpeed);
        }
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

    /// <summary>
    /// The sound barrier, each physics step: at 140 (once, re-armed below 135) the living jet bangs on its own
    /// sound source and shows its vapour, which thins over the following seconds and goes after five. Returns
    /// whether it banged in this step (the caller shakes the camera).
    /// </summary>
    public bool SoundBarrierStep(float speed, bool alive, AudioSource? sound, float dt)
    {
        bool bang = false;
        if (soundBreak is not null && speed >= SoundBarrierSpeed && !soundBreakIsPlaye && alive)
        {
            soundBreakIsPlaye = true;
            sound?.PlayOneShot(soundBreak);
            soundBreakSmoke?.SetActive(true);
            _ring?.Clear();
            soundBreakTimer = 0f;
            bang = true;
        }
        if (speed < SoundBarrierRearm) soundBreakIsPlaye = false;
        soundBreakTimer += dt;
        if (soundBreakTimer <= SoundBarrierVapour)
        {
            float lifetime = 0.4f / (soundBreakTimer + 1f);
            if (_ring is not null) _ring.StartLifetime = lifetime;
            _shell?.Show(soundBreakTimer, SoundBarrierVapour);
        }
        else if (soundBreakSmoke is { ActiveSelf: true }) soundBreakSmoke.SetActive(false);
        return bang;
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
        _cone = cone.GetBehaviourInChildren<ParticleEmitter>(includeInactive: true);
        if (_cone is not null) _cone.StartLifetime = 0f;
        ConeSize = 0.1f;
        cone.SetActive(false);
        return true;
    }

    /// <summary>Start size of the vapour cone's particles.</summary>
    public float ConeSize
    {
        get => _coneSize;
        set
        {
            _coneSize = value;
            if (_cone is not null) _cone.StartSize = value;
        }
    }

    /// <summary>Shows the vapour cone with particles of the given size.</summary>
    public void ShowCone(float size)
    {
        ManuverEffect?.SetActive(true);
        if (_cone is not null) _cone.StartLifetime = 0.06f;
        ConeSize = size;
    }

    public void HideCone()
    {
        ManuverEffect?.SetActive(false);
        if (_cone is not null) _cone.StartLifetime = 0f;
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
