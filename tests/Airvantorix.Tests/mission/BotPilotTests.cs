/*
 * Flies whole headless sessions with the bot pilot switched on and judges it by the jet's state
 * and the recorded events. Start opens a session for one mission and attaches the recorder, Fly
 * then steps simulated time until a limit or a condition, and the asserts read what came of it.
 * The seed is fixed and each mission number has its own data folder under one temporary root.
 */
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Hosting;
using Airvantorix.Launch;
using Airvantorix.Weapons;
using Airvantorix.Engine.Mathematics;
using System.Numerics;

namespace Airvantorix.Tests.Mission;

/// <summary>
/// The bot flying the battle map through the gamepad alone: off the runway and up into the fight, and, sent home
/// short of fuel, down onto the main runway, over the repair, fuel and weapons pads and off again.
/// </summary>
[Collection("headless runs")]
public sealed class BotPilotTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("av-bot-").FullName;

    /// <summary>
    /// Runs are disposed inside the test method, and xUnit calls this afterwards, so the sessions
    /// are closed before their folder is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    private sealed class Run : IDisposable
    {
        public required GameSession Session { get; init; }
        public EventRecorder Events { get; } = new();
        /// <summary>
        /// Looked up in the current scene at each use, so a call costs a search.
        /// </summary>
        public MoveAirBase Jet => Session.Scene!.FindBehaviour<MoveAirBase>()!;
        /// <summary>
        /// Carries on from one Fly call to the next, so the session sees one unbroken clock.
        /// </summary>
        private double _time;

        /// <summary>
        /// The time is an upper limit. The condition is tested before each frame, so one that
        /// already holds runs no frame at all. Nothing tells the caller which of the two ended the
        /// flight, so the caller has to assert it.
        /// </summary>
        public void Fly(double seconds, Func<bool>? until = null)
        {
            const double Frame = 1 / 60.0;
            double end = _time + seconds;
            while (_time < end && !(until?.Invoke() ?? false))
            {
                Session.Frame.Run(_time, Frame, new SurfaceSize(1280, 720));
                _time += Frame;
            }
        }

        /// <summary>
        /// Counts only events whose subject is the player's jet; without a detail, events of the
        /// type count whatever their detail.
        /// </summary>
        public int Count(string type, string? detail = null) =>
            Events.Events.Count(e => e.Type == type && e.Subject == Jet.Object.Name && (detail is null || e.Detail == detail));

        public void Dispose() => Session.Dispose();
    }

    private Run Start(int mission)
    {
        var options = new LaunchOptions { Mission = mission, Seed = 7, DataDir = Path.Combine(_root, "m" + mission), BotPilot = true };
        var session = GameSession.Open(options, HostBackends.Headless());
        var run = new Run { Session = session };
        session.Start().Events.Attach(run.Events);
        return run;
    }

    [Theory]
    // A surface-to-air missile's motor is slow to build up and its chase is short: fired from far behind, the jet
    // turned tail-on outlasts it.
    [InlineData(WeaponPaths.GTAmissile, 0f, -4000f)]
    [InlineData(WeaponPaths.GTAmissile, 0f, 4500f)]
    public void A_radar_guided_missile_fired_at_it_misses(string kind, float right, float ahead)
    {
        using var run = Start(1);
        run.Fly(10);
        var jet = run.Jet.Object;
        // A negative value for ahead puts the missile behind: -4000 starts it 4000 m off the tail,
        // 4500 in front of the nose.
        var at = jet.Position + jet.Right * right + jet.Forward * ahead;
        var missile = run.Session.Scene!.Pool(WeaponPaths.Enemy + kind)!.Take(at, Rotations.LookRotation(Vector3.Normalize(jet.Position - at)));
        // A missile from the pool has no target of its own here, so it is handed the jet before
        // the chase is run.
        Contract.Get<IMissile>(missile)!.TargetInfo(jet, jet.Tag, 0f);
        var chase = missile.GetBehaviour<MissileBase>()!;
        float health = run.Jet.health;
        // Four things can end this wait, the 60 s limit among them; the first assert lets only a
        // miss pass.
        run.Fly(60, () => chase.isDead || chase.MState == MissileBase.MissileState.Miss || run.Jet.IsDead);

        Assert.Equal(MissileBase.MissileState.Miss, chase.MState);
        // Exact equality, so even slight damage fails the test.
        Assert.Equal(health, run.Jet.health);
    }

    [Fact]
    public void In_the_first_mission_it_takes_a_fixed_target_with_the_gun_and_wins()
    {
        using var run = Start(1);
        var settings = run.Session.Scene!.FindBehaviour<Airvantorix.Progress.GameSetting>()!;
        run.Fly(600, () => settings.GameEnded || run.Jet.IsDead);

        Assert.True(settings.GameEnded, $"not won: score {settings.ScoreCurrent}, jet dead {run.Jet.IsDead}");
        var kill = Assert.Single(run.Events.Events, e => e.Type == EventTypes.Score);
        Assert.Equal(250f, kill.Value);
        // With no missile event from the jet, the single kill must have come from the gun.
        Assert.DoesNotContain(run.Events.Events, e => e.Type == EventTypes.Missile && e.Subject == run.Jet.Object.Name);
    }

    [Fact]
    public void From_the_runway_it_takes_off_and_climbs_into_the_fight()
    {
        using var run = Start(4); // a runway start
        // A jet standing on the runway before take-off is in the Landing state as well, so this
        // state does not prove that it has flown.
        Assert.Equal(MoveAirBase.AirPlaneState.Landing, run.Jet.airPlaneState);
        run.Fly(40);
        Assert.Equal(1, run.Count(EventTypes.TakeOff));
        Assert.Equal(MoveAirBase.AirPlaneState.Fly, run.Jet.airPlaneState);
        Assert.True(run.Jet.Object.Position.Y > 200f, $"only {run.Jet.Object.Position.Y} m up");
    }

    [Fact]
    public void Short_of_fuel_it_lands_is_serviced_on_the_pads_and_takes_off_again()
    {
        using var run = Start(2);
        run.Fly(5);
        // Set by hand after five seconds of flight, to send the bot home without waiting for the
        // tank to run down.
        run.Jet.fuel = 20f;
        // The && binds first: the flight ends once the jet has taken off and is above 150 m, or at
        // its death.
        run.Fly(600, () => run.Count(EventTypes.TakeOff) > 0 && run.Jet.Object.Position.Y > 150f || run.Jet.IsDead);

        Assert.False(run.Jet.IsDead);
        Assert.Equal(1, run.Count(EventTypes.Landing, EventTypes.ByTouchDown));
        Assert.Equal(1, run.Count(EventTypes.Repair));
        Assert.Equal(1, run.Count(EventTypes.Refuel, EventTypes.Full));
        Assert.True(run.Count(EventTypes.TakeOff) >= 1);
        // Leaves room for the fuel burnt since the refuelling pad.
        Assert.True(run.Jet.fuel > 90f, $"fuel {run.Jet.fuel}");
        Assert.Equal(MoveAirBase.AirPlaneState.Fly, run.Jet.airPlaneState);
    }
}
