using System.Collections;
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.AI.Air;

/// <summary>The on-board systems that do not decide where the unit flies: engine sound and exhaust, the
/// landing gear, the rotors, the jamming and the tanker's refuel prompt.</summary>
public sealed partial class MoveAirBaseAI
{
    /// <summary>The scene's jamming banner.</summary>
    public const string ParazitTextName = "Parazit_Text";
    /// <summary>The object of the sound manager, told when a jammer starts.</summary>
    public const string SoundManagerName = "SoundManager";
    public const string JammingBanner = " ~~~  Electronic JAMMING ! ~~~ ";
    public const string JammingLabel = "Electronic JAMMING";
    public const float RefuelPromptRange = 1000f;
    public const float RefuelPromptFuel = 90f;
    /// <summary>Rotor speed in degrees per second.</summary>
    public const float RotorRate = 800f;
    public const float GearDelay = 2.5f;
    /// <summary>Degrees the gear parts turn, one a frame.</summary>
    public const int GearTravel = 90;

    /// <summary>Exhaust emitters; the first two also carry the engine's sound.</summary>
    public List<ParticleEmitter?> enginePower = [];
    public float[] EnginePowerStartSize = [];
    /// <summary>The wheels' contact points with the ground: nose, left, right (slots may be empty).</summary>
    public SceneObject?[] wheelColliders = new SceneObject?[3];
    /// <summary>Gear parts turned by the gear routine: nose, left, right.</summary>
    public SceneObject?[] wheelsOpenClose = new SceneObject?[3];
    public AudioClip? wheelsOpen_fx, wheelsClose_fx;
    /// <summary>Gear travel in degrees, shared by retraction and extension.</summary>
    public int counter;
    public string parazitText = "";
    /// <summary>The engine fire of a jet model, driven from the engine power.</summary>
    public Content.Jets.Afterburner? afterburner;

    private readonly AudioSource?[] _engineSounds = new AudioSource?[2];
    private bool _wheelsEnabled = true;
    private static readonly WaitSeconds GearWait = Wait.Seconds(GearDelay);
    private static readonly WaitSeconds[] JammingWaits = MakeJammingWaits();

    private static WaitSeconds[] MakeJammingWaits()
    {
        var waits = new WaitSeconds[10];
        for (int i = 0; i < waits.Length; i++) waits[i] = Wait.Seconds(5 + i);
        return waits;
    }

    // ----- engine -----

    private void FindEngineSounds()
    {
        for (int j = 0; j < _engineSounds.Length; j++)
            _engineSounds[j] = j < enginePower.Count ? enginePower[j]?.Object.GetBehaviour<AudioSource>() : null;
    }

    /// <summary>
    /// Engine sound and exhaust from the speed: the pitch rises across the speed range (1 at the stall
    /// speed with the defaults), the volume up to full at 10; the main nozzles' flames stretch with speed
    /// up to a cap, the next two more strongly; no flame at rest or once dead. Reads the start size of the
    /// first exhaust.
    /// </summary>
    public float EnginePower
    {
        get => enginePower.Count > 0 && enginePower[0] is { } first ? first.StartSize : 0f;
        set
        {
            if (enginePower.Count == 0) return;
            float range = maxSpeed + 50f;
            for (int i = 0; i < _engineSounds.Length; i++)
            {
                if (_engineSounds[i] is not { } sound) continue;
                sound.Pitch = value / range + 1f - minSpeed / range;
                sound.Volume = value / 10f;
            }
            bool off = speed <= 1f || airPlaneState == AirPlaneState.Dead;
            for (int j = 0; j < enginePower.Count; j++)
            {
                if (enginePower[j] is not { } emitter) continue;
                emitter.StartLifetime = j is 2 or 3 ? value * 0.0055f : j < 2 ? MathF.Min(value * 0.00125f, 0.058f) : 0.3f;
                emitter.StartSize = off ? 0f : j < EnginePowerStartSize.Length ? EnginePowerStartSize[j] : emitter.StartSize;
            }
            if (afterburner is not null)
                afterburner.Throttle01 = off ? 0f : (value - minSpeed) / MathF.Max(1f, maxSpeed - minSpeed) * 0.7f + 0.25f;
        }
    }

    // ----- landing gear -----

    /// <summary>The wheels stand on the ground (they are there and not yet retracted).</summary>
    public bool WheelsEnabled => _wheelsEnabled && HasWheels;

    private bool HasWheels => wheelColliders.Length > 0 && Array.Exists(wheelColliders, static w => w is not null);

    /// <summary>
    /// The gear routine, one degree a frame: true retracts (after 2.5 s the wheels leave the ground, the parts
    /// fold away and only then does the unit count as airborne), false extends (no longer airborne at once,
    /// the wheels take the ground again at the end). A unit without wheels only waits a frame.
    /// </summary>
    public IEnumerator WheelsOpenClose(bool state)
    {
        if (!HasWheels)
        {
            yield return Wait.Frame;
            yield break;
        }
        if (state)
        {
            yield return GearWait;
            _wheelsEnabled = false;
            if (wheelsClose_fx is not null) PlayOnce(wheelsClose_fx);
            while (counter <= GearTravel)
            {
                TurnGear(-1f);
                counter++;
                yield return Wait.Frame;
            }
            SetGearVisible(false);
            isTackOff = true;
            Scene.Events.Record(EventTypes.Gear, Object, detail: EventTypes.Up);
        }
        else
        {
            isTackOff = false;
            Scene.Events.Record(EventTypes.Gear, Object, detail: EventTypes.Down);
            if (wheelsOpen_fx is not null) PlayOnce(wheelsOpen_fx);
            SetGearVisible(true);
            while (counter >= 0)
            {
                TurnGear(1f);
                counter--;
                yield return Wait.Frame;
            }
            _wheelsEnabled = true;
        }
    }

    private void TurnGear(float sign)
    {
        if (wheelsOpenClose.Length > 0 && wheelsOpenClose[0] is { } nose) nose.Rotate(sign, 0f, 0f);
        if (wheelsOpenClose.Length > 1 && wheelsOpenClose[1] is { } left) left.Rotate(0f, sign, 0f);
        if (wheelsOpenClose.Length > 2 && wheelsOpenClose[2] is { } right) right.Rotate(0f, -sign, 0f);
    }

    private void SetGearVisible(bool visible)
    {
        foreach (var part in wheelsOpenClose) part?.SetActive(visible);
    }

    /// <summary>How far below the pivot the wheels meet the ground: the lowest wheel contact.</summary>
    private float WheelDrop()
    {
        float drop = 0f;
        foreach (var wheel in wheelColliders)
            if (wheel is not null) drop = MathF.Max(drop, -wheel.LocalPosition.Y);
        return drop;
    }

    // ----- rotors -----

    /// <summary>The rotors turn at 800° a second about their own x axis, for the unit's life.</summary>
    public IEnumerator HelicopterRotor()
    {
        while (true)
        {
            float turn = RotorRate * Clock.FrameDeltaTime;
            for (int i = 0; i < rotors_H.Count; i++) rotors_H[i]?.Rotate(turn, 0f, 0f);
            yield return Wait.Frame;
        }
    }

    // ----- jamming -----

    /// <summary>
    /// The jamming cycle: while the unit has a target that is not falling, it hides from every search and
    /// radar that looks for its side ("Untagged") for 5 to 14 s at a time, shows the banner and sounds the
    /// alarm, then shows itself for as long again. A crash ends it, leaving the unit tagged as falling.
    /// </summary>
    public IEnumerator Parazit()
    {
        while (true)
        {
            if (isCrash)
            {
                Object.Tag = Tags.crash;
                parazitText = "";
                if (_parazitBanner is not null) _parazitBanner.Text = "";
                yield break;
            }
            yield return JammingWait();
            if (Alive(target) is not { } t || t.CompareTag(Tags.crash)) continue;

            Object.Tag = Tags.Untagged;
            if (_parazitBanner is not null && _parazitBanner.Text.Length == 0)
            {
                _parazitBanner.Color = new Color32(255, 235, 4);
                _parazitBanner.Text = JammingBanner;
            }
            parazitText = JammingLabel;
            Messages.Send(_soundManager, MessageNames.ParazitFx1);
            yield return JammingWait();
            parazitText = "";
            if (_parazitBanner is not null) _parazitBanner.Text = "";
            // Back to its own side's tag (for an enemy jammer "airenemy").
            if (!isCrash) Object.Tag = mainTag;
        }
    }

    private WaitSeconds JammingWait() => JammingWaits[Scene.Random.Range(0, JammingWaits.Length)];

    // ----- refuel prompt -----

    /// <summary>The tanker's prompt: the player's refuel button shows while the player's jet is airborne, within
    /// 1 km, at 90 % fuel or less and the tanker is in front of the camera and on screen.</summary>
    public void RefuelPrompt()
    {
        if (reFuel_btn is null) return;
        bool show = false;
        if (!isCrash && Player is { IsDestroyed: false } player && player.GetBehaviour<MoveAirBase>() is { } jet &&
            Vector3.Distance(player.Position, Object.Position) <= RefuelPromptRange && jet.IsTackOff && jet.fuel <= RefuelPromptFuel)
        {
            var v = Scene.WorldToViewportPoint(Object.Position);
            show = Scene.MainCamera is not null && v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f && v.Z > 0f;
        }
        reFuel_btn.SetActive(show);
    }
}
