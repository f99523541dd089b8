using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Radar;

/// <summary>
/// A unit's radar, carried on a child object of the unit (the player's on "Radar"). It keeps the tagged
/// objects it watches (the enemies of its mode, missiles in flight, friendly aircraft and ground units),
/// refreshed by a tag search every 1.9 s, and the selected target, which is what "locked" means: there is
/// no lock timer. The pilot switches between air-to-air and air-to-ground and steps through the targets
/// in range; the nearest enemy is taken whenever nothing usable is selected. Each drawing pass rebuilds
/// the table of targets in range (stealthy aircraft need to be closer); the player's radar also draws
/// its scope and the target markers then (see <see cref="RadarScope"/>).
/// <para>A lock is recorded as a "lock" event and announced to the target with "isLockedToTarget"
/// (the owner's tag), except by friendly units; the selection moving away or its target vanishing is an
/// "unlock" event.</para>
/// </summary>
public sealed class Radar_X : Behaviour, IRadar, IRadarRange
{
    public enum RadarState { ATA = 0, ATG = 1 }

    /// <summary>Scope style only: a rotating sweep (aircraft) or a falling bar (helicopters).</summary>
    public enum RadarType { AirPlane = 0, Helicopter = 1 }

    // The search cycle on the frame clock: search while the timer is at most 1, then park it at 1.1;
    // at 3 it starts over, so searches follow every 1.9 s plus one frame.
    private const float SearchWhileAtMost = 1f, ParkedAfterSearch = 1.1f, RestartAt = 3f;
    /// <summary>Delay of the automatic re-selection after a mode change, in seconds.</summary>
    public const float AutoTargetDelay = 1.5f;
    /// <summary>Beyond this distance an aircraft's stealth counts against the radar's reach.</summary>
    public const float StealthFromDistance = 1500f;
    public const float RadarPlusFactor = 1.5f;
    public const string AirToAirCaption = "Air To Air";
    public const string AirToGroundCaption = "Air to Ground";
    public const string RadarChangeButtonName = "RadarChange_btn";
    public const string TargetChangeButtonName = "TargetChange_btn";
    public const string RadarChangeTextName = "RadarChange_Text";

    // ----- set by the scene (these defaults are the values at construction) -----

    /// <summary>Detection range in metres; the player's is 1.5 times longer with the radar upgrade.</summary>
    public float max_radarDistance = 6000f;
    public RadarState RADAR_STATE = RadarState.ATA;
    public RadarType RADAR_TYPE = RadarType.AirPlane;
    public string playerTag = Tags.Player;
    public string friendsAirTag = Tags.friends;
    public string friendsGroundTag = Tags.friendsGround;
    public string EnemyAirPlanesTag = Tags.airenemy;
    public string EnemyGroundsTag = Tags.groundenemy;
    public string MissileTag = Tags.missile;
    public AudioClip? changeTarget_fx;
    public AudioClip? LockToTarget_fx;
    /// <summary>The mode button, the target button and the mode caption; looked up by name when not set.</summary>
    public Button? RadarModeChange_btn;
    public Button? TargetChange_btn;
    public TextLabel? RadarChange_Text;

    // ----- search state -----

    /// <summary>The enemy tag of the current mode.</summary>
    public string searchTag = Tags.airenemy;
    /// <summary>Objects that carried <see cref="searchTag"/> at the last search.</summary>
    public readonly List<SceneObject> searchObjects_air = new(25);
    public readonly List<SceneObject> searchObjects_missile = new(25);
    public readonly List<SceneObject> searchObjects_friendsAir = new(25);
    public readonly List<SceneObject> searchObjects_friendsGround = new(25);
    public float searchingTimer;
    /// <summary>Cursor of manual target stepping.</summary>
    public int tIndex;
    public bool isDead, isCrash;
    /// <summary>Extra size of the shrinking lock box, in pixels; restarted by a lock or a mode change.</summary>
    public float targetRedSize;
    /// <summary>Size of a unit's blip on the scope, in pixels (set by the scope pass); the lock box restarts from its height.</summary>
    public float RadarObj_Size_x, RadarObj_Size_y;

    // ----- the scope (the player's radar draws it) -----

    /// <summary>Top-left corner of the scope in fractions of the screen's width and height.</summary>
    public float RadarOffset_x = 0.01f, RadarOffset_y = 0.01f;
    /// <summary>Side of the scope as a fraction of the screen's height; <see cref="radarSize"/> is it in pixels, this pass.</summary>
    public float RADAR_SIZE = 0.3f;
    public float radarSize;
    /// <summary>The sweep's angle in degrees: 100 a second, one turn every 3.6 s.</summary>
    public float RadarSearchLineTimer = 1f;
    /// <summary>Rest rotation of the scope's icons (their artwork points down the screen).</summary>
    public float ObjFirstRotation = 180f;
    /// <summary>−1 for the normal scope; +1 mirrors it left to right.</summary>
    public float ObjFirstDirection = -1f;
    /// <summary>Blink clock of missile blips: plain below 2 s, warning from 2 s, over again at 3 s.</summary>
    public float missileTxtShowTimer;
    /// <summary>The back-view camera: while it is active, nearby targets off the view get the enlarged overlay.</summary>
    public SceneObject? Camera_backshow;

    private readonly List<SceneObject> _closestScratch = new(25);
    private RadarTargets _targets = new();
    private SceneObject? _selected;
    private IAirPlane? _ownerPlane;
    private AudioSource? _audio;
    private PlayerActions? _actions;
    private RadarScope? _scope;

    // ----- contracts and read-only values -----

    /// <summary>The selected (locked) target; none when nothing is selected or its object is gone.</summary>
    public SceneObject? SelectedTarget => Usable(_selected) ? _selected : null;

    public int RadarMode => (int)RADAR_STATE;

    public float MaxRadarDistance => max_radarDistance;

    /// <summary>The enemies of the mode in range at the last drawing pass (what target stepping walks).</summary>
    public RadarTargets Targets => _targets;

    /// <summary>The unit carrying this radar: the root of its object.</summary>
    public SceneObject Owner => Object.Root;

    /// <summary>The scope and markers of the player's radar; none for any other carrier.</summary>
    public RadarScope? Scope => _scope;

    /// <summary>The carrier's flight contract (its speed sizes the scope's attack circle); none for a ground unit.</summary>
    public IAirPlane? PlayerMove => _ownerPlane;

    protected override void OnCopied(TemplateCopy copy)
    {
        _targets = new RadarTargets();
        _scope = null;
    }

    // ----- creation and start-up -----

    protected override void OnCreate()
    {
        searchTag = RADAR_STATE == RadarState.ATG ? EnemyGroundsTag : EnemyAirPlanesTag;
        _audio = GetBehaviour<AudioSource>();
        Camera_backshow ??= Scene.FindIncludingInactive(SceneNames.CameraBackshow);
    }

    protected override void OnStart()
    {
        // Each look-up stands alone: a missing button leaves only that button unbound.
        if (RadarModeChange_btn is null && Scene.Find(RadarChangeButtonName)?.GetBehaviour<Button>() is { } mode)
        {
            RadarModeChange_btn = mode;
            mode.Clicked += RadarStateChange;
        }
        RadarChange_Text ??= Scene.Find(RadarChangeTextName)?.GetBehaviour<TextLabel>();
        if (TargetChange_btn is null && Scene.Find(TargetChangeButtonName)?.GetBehaviour<Button>() is { } next)
        {
            TargetChange_btn = next;
            next.Clicked += TargetChange;
        }
        _ownerPlane = Contract.Get<IAirPlane>(Owner);

        // The upgrade, the pilot's controls and the scope belong to the player's own radar only.
        if (Owner.CompareTag(playerTag))
        {
            if (RadarUpgrade.Owned(Scene)) max_radarDistance *= RadarPlusFactor;
            _actions = PlayerActions.Of(Scene);
            _scope = new RadarScope(this);
        }
    }

    // ----- each frame: the search routine and the pilot's controls -----

    protected override void OnFrame()
    {
        if (_selected is not null && !Usable(_selected)) Select(null);

        searchingTimer += Clock.FrameDeltaTime;
        if (searchingTimer <= SearchWhileAtMost)
        {
            Search();
            searchingTimer = ParkedAfterSearch;
        }
        else if (searchingTimer >= RestartAt)
        {
            searchingTimer = 0f;
        }

        if (_actions is { } actions)
        {
            if (actions.WasPressed(PlayerAction.RadarMode)) RadarStateChange();
            if (actions.WasPressed(PlayerAction.NextTarget)) TargetChange();
        }
    }

    private void Search()
    {
        Scene.FindAllWithTag(searchTag, searchObjects_air);
        if (_selected is null || !Usable(_selected) || _selected.CompareTag(Tags.Dead))
        {
            // A search that finds nothing keeps the previous selection.
            if (FindClosest(searchObjects_air) is { } nearest) Select(nearest);
        }
        Scene.FindAllWithTag(MissileTag, searchObjects_missile);
        Scene.FindAllWithTag(friendsAirTag, searchObjects_friendsAir);
        Scene.FindAllWithTag(friendsGroundTag, searchObjects_friendsGround);
    }

    /// <summary>The nearest object carrying <see cref="searchTag"/>, at any distance and whatever its stealth
    /// (none when nothing carries it). It also becomes the selection when nothing is selected.</summary>
    public SceneObject? FindClosestEnemy()
    {
        Scene.FindAllWithTag(searchTag, _closestScratch);
        return FindClosest(_closestScratch);
    }

    private SceneObject? FindClosest(List<SceneObject> candidates)
    {
        var own = Object.Position;
        SceneObject? best = null;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < candidates.Count; i++)
        {
            var o = candidates[i];
            if (!Usable(o) || IsOwn(o)) continue;
            float sq = Vector3.DistanceSquared(o.Position, own);
            // Strictly nearer only: on a tie the earlier object of the search wins.
            if (sq < bestSq)
            {
                bestSq = sq;
                best = o;
            }
        }
        if (SelectedTarget is null && best is not null) Select(best);
        return best;
    }

    // ----- the pilot's operations -----

    /// <summary>Steps to the next target in range, in the order of the last search; with nothing in range
    /// only the cursor moves. Nothing happens once the radar is dead.</summary>
    public void TargetChange()
    {
        if (isDead) return;
        if (tIndex >= _targets.Count) tIndex = 0;
        if (_targets.Count > 0 && _targets.TargetGameObj(tIndex) is { } next && Usable(next))
        {
            Select(next);
            if (changeTarget_fx is not null && _audio is not null)
            {
                _audio.Stop();
                _audio.PlayOneShot(changeTarget_fx);
            }
            // The lock tone and the closing box only for a target of the mode that lies ahead.
            if (ReferenceEquals(_targets.TargetInViewObj(tIndex), next) && next.CompareTag(searchTag))
            {
                if (LockToTarget_fx is not null) _audio?.PlayOneShot(LockToTarget_fx, 0.5f);
                RestartLockBox();
            }
        }
        tIndex++;
    }

    /// <summary>Toggles air-to-air and air-to-ground; 1.5 s later the nearest enemy of the new mode is
    /// taken if nothing is selected, and the selection steps once.</summary>
    public void RadarStateChange()
    {
        if (RADAR_STATE == RadarState.ATG)
        {
            RADAR_STATE = RadarState.ATA;
            searchTag = EnemyAirPlanesTag;
            if (RadarChange_Text is not null) RadarChange_Text.Text = AirToAirCaption;
        }
        else
        {
            RADAR_STATE = RadarState.ATG;
            searchTag = EnemyGroundsTag;
            if (RadarChange_Text is not null) RadarChange_Text.Text = AirToGroundCaption;
        }
        RestartLockBox();
        Invoke(DelayedCalls.AutoTargetChange, AutoTargetDelay);
    }

    public void AutoTargetChange()
    {
        FindClosestEnemy();
        TargetChange();
    }

    // ----- messages -----

    public void IsDead() => isDead = true;

    public void IsCrash() => isCrash = true;

    // ----- the drawing pass: targets in range, then the scope -----

    protected override void OnDrawPass()
    {
        if (isDead) return;
        RadarSearchLineTimer += Clock.FrameDeltaTime * 100f;
        bool listed = RebuildTargets();
        if (_scope is not null && Scene.Services.Get<DrawingLayer>() is { } layer) _scope.Draw(layer, listed);
    }

    /// <summary>
    /// Rebuilds the table of enemies in range from the last search, in its order; an aircraft beyond
    /// 1.5 km needs its stealth less than the radar's reach. With nothing listed the table keeps what the
    /// last pass found. Returns whether any enemy was listed.
    /// </summary>
    private bool RebuildTargets()
    {
        var list = searchObjects_air;
        if (list.Count == 0) return false;
        var own = Object.Position;
        float heading = Object.EulerAngles.Y;
        int count = 0;
        for (int i = 0; i < list.Count; i++)
            if (InRange(list[i], own, out _, out _)) count++;
        _targets.Begin(count);
        int index = 0;
        for (int i = 0; i < list.Count && index < count; i++)
        {
            var o = list[i];
            if (!InRange(o, own, out float distance, out float apparent)) continue;
            var offset = BlipGeometry.Offset(own, heading, o.Position, apparent, max_radarDistance, ObjFirstDirection);
            // Decoys are listed and can be stepped to, but are never drawn and never count as in view.
            bool inView = !Contract.IsFlare(o) && IsEnemyTag(o) && BlipGeometry.InView(offset);
            _targets.Set(index++, o, distance, offset, inView);
        }
        return true;
    }

    /// <summary>The range and stealth test: <paramref name="distance"/> is the true distance,
    /// <paramref name="apparent"/> the one the radar needs (with the stealth addend).</summary>
    internal bool InRange(SceneObject o, Vector3 own, out float distance, out float apparent)
    {
        distance = apparent = 0f;
        if (!Usable(o) || IsOwn(o) || o.CompareTag(Tags.Dead)) return false;
        distance = Vector3.Distance(o.Position, own);
        apparent = distance;
        if (distance > StealthFromDistance && Contract.Get<IAirPlane>(o) is { } plane) apparent += plane.Stealth;
        return apparent <= max_radarDistance;
    }

    /// <summary>Missiles and friendly units show within the radar's reach by their true distance.</summary>
    internal bool InTrueRange(SceneObject o, Vector3 own, out float distance)
    {
        distance = 0f;
        if (!Usable(o) || IsOwn(o) || o.CompareTag(Tags.Dead)) return false;
        distance = Vector3.Distance(o.Position, own);
        return distance <= max_radarDistance;
    }

    internal bool IsEnemyTag(SceneObject o) => o.CompareTag(EnemyAirPlanesTag) || o.CompareTag(EnemyGroundsTag);

    /// <summary>Restarts the closing lock box from twice the blip height (if it is not already closing).</summary>
    private void RestartLockBox()
    {
        if (targetRedSize <= 0f) targetRedSize = RadarObj_Size_y - 15f;
    }

    // ----- selection -----

    private void Select(SceneObject? target)
    {
        if (ReferenceEquals(target, _selected)) return;
        var previous = _selected;
        _selected = target;
        var owner = Owner;
        if (previous is not null) Scene.Events.Record(EventTypes.Unlock, owner, previous);
        if (target is null) return;
        Scene.Events.Record(EventTypes.Lock, owner, target);
        // The first enemy aircraft the player's radar locks is heard on the radio.
        if (owner.CompareTag(Tags.Player) && target.CompareTag(Tags.airenemy)) Scene.FindBehaviour<Audio.SoundManager>()?.EnemyPilot_fx();
        // The locked unit hears of it (the player's jet warns its pilot); friendly units never announce a lock.
        if (!owner.CompareTag(friendsAirTag) && !owner.CompareTag(friendsGroundTag))
            Messages.Send(target, MessageNames.IsLockedToTarget, owner.Tag);
    }

    private static bool Usable(SceneObject? o) => o is not null && o.ActiveInHierarchy;

    /// <summary>A part of the radar's own unit, which it never takes for a target.</summary>
    private bool IsOwn(SceneObject o) => ReferenceEquals(o.Root, Object.Root);
}

/// <summary>Whether the player owns the radar upgrade, read from this scene's settings store.</summary>
internal static class RadarUpgrade
{
    public static bool Owned(Scene scene)
    {
        GameSetting? store = GameSetting.Instance;
        // A store left over from another scene must not decide this scene's upgrades.
        if (store is null || store.IsDestroyed || store.Object.Scene != scene) store = scene.FindBehaviour<GameSetting>();
        return store is not null && store.RadarPlus == 1;
    }
}
