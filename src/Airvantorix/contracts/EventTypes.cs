namespace Airvantorix.Contracts;

/// <summary>The kinds of event the game records in its event log, and the details some of them carry.</summary>
public static class EventTypes
{
    /// <summary>A jet or unit entered the game.</summary>
    public const string Spawn = "spawn";
    /// <summary>The jet left the runway and flies.</summary>
    public const string TakeOff = "takeoff";
    /// <summary>The landing gear locked up or started down; detail <see cref="Up"/> or <see cref="Down"/>.</summary>
    public const string Gear = "gear";
    /// <summary>An aircraft began to fall.</summary>
    public const string Crash = "crash";
    /// <summary>An aircraft was destroyed; detail <see cref="InWater"/> when it ended in the sea.</summary>
    public const string Death = "death";
    /// <summary>An evasive manoeuvre began or ended: value 1 or 2 (which one), detail <see cref="Start"/> or <see cref="End"/>.</summary>
    public const string Manoeuvre = "manoeuvre";
    /// <summary>The dog-fight assist took hold (detail <see cref="On"/>, other the target it turns to) or let go (<see cref="Off"/>).</summary>
    public const string Assist = "assist";
    /// <summary>Slow motion was asked for (value its length); detail <see cref="ByManoeuvre"/> or <see cref="ByPilot"/>.</summary>
    public const string SlowMotion = "slowmotion";
    /// <summary>The jet broke the sound barrier; the value is its speed.</summary>
    public const string SoundBarrier = "soundbarrier";
    /// <summary>The jet lost health: value the health lost, detail <see cref="ByHit"/>, <see cref="ByContact"/> or <see cref="ByTouchDown"/>.</summary>
    public const string Damage = "damage";
    /// <summary>The jet's pilot was warned: detail <see cref="MissileWarning"/> (other the missile) or <see cref="LockWarning"/> (other the locking unit's tag).</summary>
    public const string Warning = "warning";
    /// <summary>The jamming upgrade switched on or off (detail); the value is the stealth after the change.</summary>
    public const string Jamming = "jamming";
    /// <summary>A radar selected a target: subject the radar's unit, other the target.</summary>
    public const string Lock = "lock";
    /// <summary>A radar's selection moved away from a target or its target vanished.</summary>
    public const string Unlock = "unlock";
    /// <summary>Points were added to the mission score: value the points, subject what was destroyed, other who destroyed it.</summary>
    public const string Score = "score";
    /// <summary>The player's rank changed: detail the new title, value its insignia number.</summary>
    public const string Rank = "rank";
    /// <summary>Coins were awarded: value the coins, detail the award ladder's new step when it was a ladder award.</summary>
    public const string Award = "award";
    /// <summary>The mission was won: value the mission score, detail the mission ("free flight" for a dogfight sortie).</summary>
    public const string Win = "win";
    /// <summary>The player's jet was lost and the mission failed: subject the jet.</summary>
    public const string Loss = "loss";
    /// <summary>The pause screen opened and time stopped.</summary>
    public const string Pause = "pause";
    /// <summary>Time runs again after a pause; the value is the time scale it runs at (below 1 in slow motion).</summary>
    public const string Resume = "resume";
    /// <summary>The pilot chose to go on: detail <see cref="FromPause"/> or <see cref="FromWin"/> (flying on after the win).</summary>
    public const string Continue = "continue";
    /// <summary>The pilot asked for the mission again; the new scene follows at once.</summary>
    public const string Restart = "restart";
    /// <summary>The pilot left the mission.</summary>
    public const string Leave = "leave";
    /// <summary>A help panel was shown: value its number, detail what it explains.</summary>
    public const string Help = "help";

    /// <summary>The pilot switched a control: detail <see cref="TiltOn"/> or <see cref="TiltOff"/> (the tilt is
    /// levelled at that moment), with the mouse steering when it took the pointer.</summary>
    public const string Controls = "controls";
    /// <summary>A gun fired a round; the value is the rounds left.</summary>
    public const string Shot = "shot";
    /// <summary>A missile left its launcher; the other object is its target, the detail its kind.</summary>
    public const string Missile = "missile";
    /// <summary>A heat seeker turned from its target to a flare (the other object).</summary>
    public const string Decoyed = "decoyed";
    /// <summary>A missile gave up its chase.</summary>
    public const string Miss = "miss";
    /// <summary>A round or a blast hurt something (the other object); the value is the damage.</summary>
    public const string Hit = "hit";
    /// <summary>A missile or bomb went off; the value is its base damage.</summary>
    public const string Explode = "explode";
    /// <summary>Bombs left an aircraft; the value is the bombs left.</summary>
    public const string Bomb = "bomb";
    /// <summary>A flare left an aircraft; the value is the flares left.</summary>
    public const string Flare = "flare";
    /// <summary>An aircraft's stores were filled again.</summary>
    public const string Rearm = "rearm";
    /// <summary>The scene's sound manager played a clip: detail the clip's name, value its volume.</summary>
    public const string Sound = "sound";
    /// <summary>The view changed: detail the camera now showing (or the rear view switched on or off, other on or off).</summary>
    public const string Camera = "camera";
    /// <summary>The jet touched down on its wheels (detail <see cref="ByTouchDown"/>, value its speed) or rolled to a stop
    /// after a touch-down (<see cref="Stopped"/>).</summary>
    public const string Landing = "landing";
    /// <summary>The jet was repaired in a service volume (other the volume); the value is its health afterwards.</summary>
    public const string Repair = "repair";
    /// <summary>The jet came into a fuel volume (detail <see cref="Start"/>) or its tank became full there
    /// (<see cref="Full"/>); other the tanker that trails the volume, or the base's volume; the value is the fuel.</summary>
    public const string Refuel = "refuel";

    /// <summary>A computer-controlled aircraft changed its state: detail the new state's name.</summary>
    public const string State = "state";
    /// <summary>A computer-controlled unit picked a target: other the target, value the distance to it.</summary>
    public const string Target = "target";
    /// <summary>An aircraft was brought down: other the unit that last hurt it (none when nothing did), value
    /// the points it scored, detail how it ended (<see cref="ByHit"/>, <see cref="ByTerrain"/>,
    /// <see cref="InWater"/> or <see cref="ByCollision"/>).</summary>
    public const string Kill = "kill";

    public const string Up = "up";
    public const string Down = "down";
    public const string InWater = "water";
    public const string ByHit = "hit";
    public const string ByTerrain = "terrain";
    public const string ByCollision = "collision";
    public const string TiltOn = "tilt on";
    public const string TiltOnMouse = "tilt on, mouse steering";
    public const string TiltOff = "tilt off";
    public const string Start = "start";
    public const string Stopped = "stop";
    public const string Full = "full";
    public const string End = "end";
    public const string On = "on";
    public const string Off = "off";
    public const string ByManoeuvre = "manoeuvre";
    public const string ByPilot = "pilot";
    public const string ByContact = "contact";
    public const string ByTouchDown = "touchdown";
    public const string MissileWarning = "missile";
    public const string FromPause = "pause";
    public const string FromWin = "win";
    public const string LockWarning = "lock";
}
