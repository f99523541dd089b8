namespace Airvantorix.Contracts;

/// <summary>Names of the by-name object messages exchanged between combatants, managers and cameras.</summary>
public static class MessageNames
{
    /// <summary>float amount (hits, blasts, contacts) or the wheel sensor's object (touch-down).</summary>
    public const string Damage = "Damage";
    /// <summary>bool: a wheel entered (true) or left (false) the ground.</summary>
    public const string IsLanding = "IsLanding";
    /// <summary>string: the locking unit's own tag.</summary>
    public const string IsLockedToTarget = "isLockedToTarget";
    /// <summary>the missile object closing in.</summary>
    public const string EnemyMissileAlert = "EnemyMissileAlert";
    public const string Flare = "Flare";
    public const string HeatMissile = "HeatMissile";
    public const string BVRmissile = "BVRmissile";
    public const string Bomb = "Bomb";
    public const string ATGmissile = "ATGmissile";
    public const string ReloadWeapons = "ReloadWeapons";
    public const string IsCrash = "IsCrash";
    public const string IsDead = "IsDead";
    public const string IsDeadNull = "IsDeadNull";
    public const string FrontCamera = "FrontCamera";
    public const string MainCamera = "MainCamera";
    /// <summary>float intensity.</summary>
    public const string DoShake = "DoShake";
    /// <summary>float intensity.</summary>
    public const string DoShakeLocal = "DoShakeLocal";
    /// <summary>string tag or the target object.</summary>
    public const string TargetSearchTag = "TargetSearchTag";
    public const string FightingFx = "Fighting_fx";
    public const string ParazitFx1 = "Parazit_fx1";
    public const string ButtonClickFx = "ButtonClick_fx";
    public const string HighscorePost = "HighscorePost";
    public const string StartLoad = "StartLoad";
    /// <summary>list of score rows; the only message sent with a required receiver.</summary>
    public const string OnHighscoreLoaded = "OnHighscoreLoaded";

    // Pilot operations of the jet, posted by the on-screen hold-buttons (the scene names which button posts which).
    public const string ArrowRight = "ArrowRight";
    public const string ArrowLeft = "ArrowLeft";
    public const string ArrowHorUp = "ArrowHorUp";
    public const string ArrowUp = "ArrowUp";
    public const string ArrowDown = "ArrowDown";
    public const string ArrowVerUp = "ArrowVerUp";
    public const string TurnRudderLeft = "TurnRudderLeft";
    public const string TurnRudderRight = "TurnRudderRight";
    public const string ResetVerticalAccelarateFirst = "ResetVerticalAccelarateFirst";
    public const string DogFight = "DogFight";
    public const string NoDogFight = "NoDogFight";
    public const string AirReFueling = "AirReFueling";
    /// <summary>The menu asks its leaderboard client for the notification line.</summary>
    public const string GetNotify = "GetNotify";

    private static readonly HashSet<string> All = [.. typeof(MessageNames).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!)];

    /// <summary>Whether a name that comes as data (a button's posted operation) is one of the catalogue.</summary>
    public static bool Contains(string name) => All.Contains(name);
}

/// <summary>Methods that components schedule on themselves by name after a delay.</summary>
public static class DelayedCalls
{
    public const string EnableSpeedSlider = "EnableSpeedSlider";
    public const string ResetRefuelingAnim = "ResetRefuelingAnim";
    public const string AcceleroMeterHelpImg = "AcceleroMeterHelp_img";
    public const string ResetCobraManover = "ResetCobraManover";
    public const string ResetCobraManover2 = "ResetCobraManover_2";
    public const string MainTag = "MainTag";
    public const string DeadTag = "DeadTag";
    public const string Explotion = "Explotion";
    public const string ActivateTime = "ActivateTime";
    public const string RigidBodyActivateTime = "RigidBodyActivateTime";
    public const string EnableGun = "EnableGun";
    public const string MissileOpenClose = "MissileOpenClose";
    /// <summary>A flare stops being a decoy.</summary>
    public const string ChangeTag = "ChangeTag";
    public const string AutoTargetChange = "AutoTargetChange";
    public const string HideHFW = "hideHFW";
    public const string ShowHFW = "showHFW";
    public const string MainOperationFx = "MainOperation_fx";
    public const string LoadFlags = "LoadFlags";
    public const string ResetScoreAnim = "ResetScore_Anim";
    public const string Show = "show";
}
