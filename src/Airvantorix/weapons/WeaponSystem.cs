using System.Collections;
using System.Numerics;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Weapons;

/// <summary>
/// An aircraft's stores: heat-seeking, radar-guided and air-to-ground missiles, bombs and flares. It counts
/// the rounds, makes a weapon from its template when one is fired (from the next pylon, whose model it
/// hides, or from the kind's launch point), hands it the aircraft's current target and speed, refreshes the
/// player's counters and fills the stores again on a rearm. The player fires through the on-screen buttons
/// and the weapon keys; AI aircraft broadcast the operation's name to their own hierarchy.
/// </summary>
public class WeaponSystem : Behaviour
{
    public enum MissileBoxState { OPEN, CLOSE }

    /// <summary>The weapon kinds, one per fire operation.</summary>
    public enum Store { Heat, BVR, ATG, Bomb, Flare }

    /// <summary>Each bay door swings this far per frame, for this many frames.</summary>
    public const float DoorStep = 12f;
    public const int DoorFrames = 10;
    /// <summary>The doors close this long after a launch that opened them, or after one through open doors.</summary>
    public const float CloseAfterOpening = 1.5f, CloseAfterOpen = 0.3f;

    public string ResourcePath = WeaponPaths.Player;
    public float fireRate = 1f;
    public float nextFire = 1f;
    /// <summary>x = rounds left, y = index of the next pylon model to hide.</summary>
    public Vector2 HeatMissileCountIndex, BVRMissileCountIndex, ATGMissileCountIndex, BombCountIndex, FlareCountIndex;
    public float HeatMissileCountFirst, BVRMissileCountFirst, ATGMissileCountFirst, BombCountFirst, FlareCountFirst;
    public List<SceneObject> HeatMissile_3D = [], BVRMissile_3D = [], ATGMissile_3D = [], Bomb_3D = [];
    public SceneObject? HeatMissile_pos, BVRMissile_pos, ATGMissile_pos, Bomb_pos, Flare_pos;
    public TextLabel? HeatMissile_txt, BVRMissile_txt, BombMissile_txt, ATGMissile_txt, Flare_txt;
    public TextLabel? Operation_Text;
    public Color32 mTextColor = Color32.White;
    public SceneObject? RootParent;
    /// <summary>The two doors of an internal missile bay (none for pylons only).</summary>
    public List<SceneObject> MissileBox = [];
    public MissileBoxState MISSILEBOXSTATE = MissileBoxState.OPEN;
    public int locker;
    public SceneObject? projectileClone;
    public bool isDead, isCrash;

    public static readonly Color32 EmptyColor = Color32.Red;

    private readonly string[] _paths = new string[5];
    private PlayerActions? _actions;

    protected GameSetting? Settings => SceneSettings.Of(Scene);

    private bool IsPlayers => RootParent?.CompareTag(Tags.Player) ?? false;

    /// <summary>The kind's template path under this system's folder.</summary>
    public string PathOf(Store store) => _paths[(int)store] ??= ResourcePath + NameOf(store);

    public static string NameOf(Store store) => store switch
    {
        Store.Heat => WeaponPaths.HeatMissile,
        Store.BVR => WeaponPaths.BVRmissile,
        Store.ATG => WeaponPaths.ATGmissile,
        Store.Bomb => WeaponPaths.Bomb,
        _ => WeaponPaths.Flare,
    };

    /// <summary>The count pair of a kind.</summary>
    public ref Vector2 CountOf(Store store)
    {
        switch (store)
        {
            case Store.Heat: return ref HeatMissileCountIndex;
            case Store.BVR: return ref BVRMissileCountIndex;
            case Store.ATG: return ref ATGMissileCountIndex;
            case Store.Bomb: return ref BombCountIndex;
            default: return ref FlareCountIndex;
        }
    }

    private ref float FirstOf(Store store)
    {
        switch (store)
        {
            case Store.Heat: return ref HeatMissileCountFirst;
            case Store.BVR: return ref BVRMissileCountFirst;
            case Store.ATG: return ref ATGMissileCountFirst;
            case Store.Bomb: return ref BombCountFirst;
            default: return ref FlareCountFirst;
        }
    }

    private List<SceneObject>? ModelsOf(Store store) => store switch
    {
        Store.Heat => HeatMissile_3D,
        Store.BVR => BVRMissile_3D,
        Store.ATG => ATGMissile_3D,
        Store.Bomb => Bomb_3D,
        _ => null,
    };

    private SceneObject? LaunchPointOf(Store store) => store switch
    {
        Store.Heat => HeatMissile_pos,
        Store.BVR => BVRMissile_pos,
        Store.ATG => ATGMissile_pos,
        Store.Bomb => Bomb_pos,
        _ => Flare_pos,
    };

    private TextLabel? CounterOf(Store store) => store switch
    {
        Store.Heat => HeatMissile_txt,
        Store.BVR => BVRMissile_txt,
        Store.ATG => ATGMissile_txt,
        Store.Bomb => BombMissile_txt,
        _ => Flare_txt,
    };

    // ----- start-up -----

    protected override void OnStart()
    {
        RootParent = Object.Root;
        for (var s = Store.Heat; s <= Store.Flare; s++) FirstOf(s) = CountOf(s).X;
        if (Settings?.FreeFly == 1)
        {
            BVRMissileCountIndex.X = BVRMissileCountFirst = 0f;
            HeatMissileCountIndex.X *= 2f;
            HeatMissileCountFirst *= 2f;
        }
        if (!IsPlayers) return;
        Bind(WeaponNames.HeatMissileButton, HeatMissile);
        Bind(WeaponNames.BVRmissileButton, BVRmissile);
        Bind(WeaponNames.BombButton, Bomb);
        Bind(WeaponNames.FlareButton, Flare);
        Bind(WeaponNames.ATGmissileButton, ATGmissile);
        HeatMissile_txt ??= Text(WeaponNames.HeatMissileText);
        BVRMissile_txt ??= Text(WeaponNames.BVRmissileText);
        BombMissile_txt ??= Text(WeaponNames.BombText);
        Flare_txt ??= Text(WeaponNames.FlareText);
        ATGMissile_txt ??= Text(WeaponNames.ATGmissileText);
        Operation_Text ??= Text(WeaponNames.OperationText);
        if (BVRMissile_txt is not null) mTextColor = BVRMissile_txt.Color;
        _actions = PlayerActions.Of(Scene);
        UI_btns();
    }

    private void Bind(string name, Action fire)
    {
        if (Scene.FindIncludingInactive(name)?.GetBehaviour<Button>() is { } button) button.Clicked += fire;
    }

    private TextLabel? Text(string name) => Scene.FindIncludingInactive(name)?.GetBehaviour<TextLabel>();

    protected override void OnFrame()
    {
        var a = _actions;
        if (a is null) return;
        if (a.WasPressed(PlayerAction.HeatMissile)) HeatMissile();
        if (a.WasPressed(PlayerAction.RadarMissile)) BVRmissile();
        if (a.WasPressed(PlayerAction.GroundMissile)) ATGmissile();
        if (a.WasPressed(PlayerAction.Bomb)) Bomb();
        if (a.WasPressed(PlayerAction.Flare)) Flare();
    }

    // ----- fire operations -----

    public void HeatMissile() => Launch(Store.Heat);
    public void BVRmissile() => Launch(Store.BVR);
    public void ATGmissile() => Launch(Store.ATG);
    public void Bomb() => Launch(Store.Bomb);

    /// <summary>A flare: no rate limit and no pylon.</summary>
    public void Flare()
    {
        if (!CanFire) return;
        ShootWeapon(Store.Flare);
        UI_btns();
    }

    /// <summary>Only an airborne aircraft that is not going down fires.</summary>
    private bool CanFire => !isCrash && (Contract.Get<IAirPlane>(RootParent ?? Object.Root)?.IsTackOff ?? false);

    /// <summary>A missile or bomb, at most one per <see cref="fireRate"/> across all four kinds; an attempt without rounds still waits out the rate.</summary>
    private void Launch(Store store)
    {
        if (!CanFire) return;
        double now = Clock.Time;
        if (!(now > nextFire)) return;
        shootFromMissileBox(store);
        nextFire = (float)(now + fireRate);
        UI_btns();
    }

    /// <summary>
    /// The common launch step: from the next pylon model (hidden as the round leaves) or the kind's launch
    /// point; one round less (four for a bomb, whose template carries four); the aircraft's target, its tag
    /// and the aircraft's speed handed to the weapon. Without rounds nothing is made, and the last weapon
    /// made (if it still flies) is handed the current target again.
    /// </summary>
    public Vector2 ShootWeapon(Store store)
    {
        ref Vector2 pair = ref CountOf(store);
        var pool = Scene.Pool(PathOf(store));
        if (pool is null || isDead)
        {
            ClearHint();
            return pair;
        }
        if (pair.X > 0f)
        {
            var models = ModelsOf(store);
            Vector3 position;
            Quaternion rotation;
            int y = (int)pair.Y;
            if (models is { Count: > 0 } && y < models.Count && models[y] is { } model)
            {
                position = model.Position;
                rotation = model.Rotation;
                model.SetActive(false);
                pair.Y += 1f;
            }
            else
            {
                var point = LaunchPointOf(store) ?? Object;
                position = point.Position;
                rotation = point.Rotation;
            }
            projectileClone = pool.Take(position, rotation);
            if (projectileClone.GetBehaviour<MissileBase>() is { } weapon) weapon.shooter = RootParent ?? Object.Root;
            pair.X -= projectileClone.CompareTag(Tags.Bomb) ? 4f : 1f;
            Record(store, projectileClone, pair.X);
        }
        HandOver();
        ClearHint();
        return pair;
    }

    /// <summary>Any firing clears the mission's hint line.</summary>
    private void ClearHint()
    {
        if (IsPlayers && Operation_Text is not null) Operation_Text.Text = "";
    }

    private void HandOver()
    {
        var root = RootParent ?? Object.Root;
        if (Contract.Get<IRadar>(root)?.SelectedTarget is not { IsDestroyed: false } selected) return;
        if (projectileClone is not { IsDestroyed: false } clone || !clone.ActiveInHierarchy) return;
        Contract.Get<IMissile>(clone)?.TargetInfo(selected, selected.Tag, Contract.Get<IAirPlane>(root)?.Speed ?? 0f);
    }

    private void Record(Store store, SceneObject weapon, float left)
    {
        var root = RootParent ?? Object.Root;
        var target = Contract.Get<IRadar>(root)?.SelectedTarget;
        switch (store)
        {
            case Store.Flare: Scene.Events.Record(EventTypes.Flare, root, null, left); break;
            case Store.Bomb: Scene.Events.Record(EventTypes.Bomb, root, target, left); break;
            default: Scene.Events.Record(EventTypes.Missile, root, target, left, weapon.Name); break;
        }
    }

    // ----- counters and rearm -----

    /// <summary>The player's counters: each count, red once it is spent.</summary>
    public void UI_btns()
    {
        if (!IsPlayers) return;
        for (var s = Store.Heat; s <= Store.Flare; s++)
        {
            if (CounterOf(s) is not { } text) continue;
            float x = CountOf(s).X;
            text.Text = CountText.Of(x);
            text.Color = x <= 0f ? EmptyColor : mTextColor;
        }
    }

    /// <summary>The starting loads again; pylon models already spent stay hidden, so the next rounds leave from the launch points.</summary>
    public void ReloadWeapons()
    {
        for (var s = Store.Heat; s <= Store.Flare; s++) CountOf(s).X = FirstOf(s);
        UI_btns();
        Scene.Events.Record(EventTypes.Rearm, RootParent ?? Object.Root);
    }

    public void IsDead() => isDead = true;

    public void IsCrash() => isCrash = true;

    // ----- missile bay -----

    /// <summary>Swings the bay doors open (when closed) or closed (when open).</summary>
    public void MissileOpenClose()
    {
        if (MissileBox.Count < 2) return;
        if (MISSILEBOXSTATE == MissileBoxState.CLOSE)
        {
            StartRoutine(RunOpenCloseBox(DoorStep));
            MISSILEBOXSTATE = MissileBoxState.OPEN;
        }
        else
        {
            StartRoutine(RunOpenCloseBox(-DoorStep));
            MISSILEBOXSTATE = MissileBoxState.CLOSE;
        }
    }

    private IEnumerator RunOpenCloseBox(float step)
    {
        for (int i = 0; i < DoorFrames; i++)
        {
            locker = 1;
            MissileBox[0].Rotate(0f, step, 0f);
            MissileBox[1].Rotate(0f, -step, 0f);
            yield return Wait.Frame;
        }
        locker = 0;
    }

    /// <summary>
    /// A launch through the bay: nothing while the doors move; closed doors open and the round leaves at once,
    /// the doors closing again 1.5 s later (0.3 s after a launch through open doors). Each launch puts the
    /// closing off anew, so quick launches do not leave the doors hanging open.
    /// </summary>
    public Vector2 shootFromMissileBox(Store store)
    {
        if (MissileBox.Count < 2) return ShootWeapon(store);
        if (locker == 1) return CountOf(store);
        float closeAfter = CloseAfterOpen;
        if (MISSILEBOXSTATE == MissileBoxState.CLOSE)
        {
            MissileOpenClose();
            closeAfter = CloseAfterOpening;
        }
        var pair = ShootWeapon(store);
        CancelInvoke(DelayedCalls.MissileOpenClose);
        Invoke(DelayedCalls.MissileOpenClose, closeAfter);
        return pair;
    }
}
