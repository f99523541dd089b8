/*
 * Runs the whole game headless from a seed and a script of timed key presses, then judges the
 * weapons by the events recorded and the counters on screen. Each test writes its script before
 * GameRig.Start, attaches an EventRecorder, and takes its baseline counts after two frames, before
 * a weapon key is pressed. RunFrames then carries the run past the scripted times, so the
 * assertions depend on frame totals matching the script at 60 frames a second. One test covers
 * keys, buttons and reloading; the other covers launches refused on the ground and stores running
 * dry.
 */
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Widgets;
using Airvantorix.Launch;
using Airvantorix.Tests.Launch;
using Airvantorix.Weapons;

namespace Airvantorix.Tests.Weapons;

/// <summary>The player's jet on the battle map, armed as a mission arms it, fired from the keys and the on-screen buttons.</summary>
[Collection("headless runs")]
public class PlayerWeaponsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each run gets its own directory for the script
    /// and the game's data.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("av-weapons-").FullName;

    /// <summary>
    /// Runs after the test method has returned, by which time its `using` has already disposed the
    /// rig.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_battle_maps_jet_fires_every_weapon_from_its_keys_and_its_buttons_count_down()
    {
        var script = Path.Combine(_root, "input.txt");
        // Airborne with the gear up by then; the gun's button wakes at 10 s.
        File.WriteAllText(script, """
            6.0 down Space
            6.1 up Space
            7.0 down F
            7.1 up F
            8.5 down R
            8.6 up R
            10.0 down X
            10.1 up X
            """);
        var options = new LaunchOptions { Headless = true, Seed = 3, DataDir = Path.Combine(_root, "share", "Airvantorix"), InputScript = script };
        using var rig = GameRig.Start(options);
        var events = new EventRecorder();
        rig.Scene.Events.Attach(events);
        var jet = rig.Scene.FindBehaviour<MoveAirBase>()!;
        var stores = jet.Object.GetBehaviourInChildren<WeaponSystem>()!;
        var gun = jet.Object.GetBehaviourInChildren<GunBase>()!;
        Button Button(string name) => rig.Scene.FindIncludingInactive(name)!.GetBehaviour<Button>()!;
        string Counter(string name) => rig.Scene.FindIncludingInactive(name)!.GetBehaviour<TextLabel>()!.Text;
        rig.RunFrames(2);
        // Kept as the baseline: one launch must lower it by one, and reloading must bring back
        // exactly this text.
        var heat = Counter(WeaponNames.HeatMissileText);
        Assert.False(Button(WeaponNames.GunButton).Interactable);

        // 660 frames are 11 s, which passes both the last key at 10.1 s and the moment the gun's
        // button wakes.
        rig.RunFrames(60 * 11);

        Assert.True(jet.IsTackOff);
        Assert.Equal(25, events.OfType(EventTypes.Shot).Count());
        Assert.Equal(2, events.OfType(EventTypes.Missile).Count());
        Assert.Single(events.OfType(EventTypes.Flare));
        Assert.Equal(int.Parse(heat) - 1, int.Parse(Counter(WeaponNames.HeatMissileText)));
        Assert.Equal("575", Counter(WeaponNames.GunText));

        Assert.True(Button(WeaponNames.GunButton).Interactable);
        Button(WeaponNames.BombButton).Click();
        Button(WeaponNames.GunButton).Click();
        // Two seconds let the clicked burst finish: 25 rounds from Space and 25 from the button
        // make 50.
        rig.RunFrames(120);
        Assert.Single(events.OfType(EventTypes.Bomb));
        Assert.Equal(50, events.OfType(EventTypes.Shot).Count());
        Assert.All(events.Events.Where(e => e.Type is EventTypes.Shot or EventTypes.Missile or EventTypes.Bomb), e => Assert.Equal(jet.Object.Name, e.Subject));

        Messages.Broadcast(jet.Object, MessageNames.ReloadWeapons);
        Assert.Equal(heat, Counter(WeaponNames.HeatMissileText));
        Assert.Equal(300f, gun.bulletCount);
        Assert.Single(events.OfType(EventTypes.Rearm));
        Assert.Same(jet.Object, stores.RootParent);
    }

    [Fact]
    public void On_the_runway_the_keys_launch_nothing_and_in_the_air_with_no_target_each_store_empties_and_then_stays_empty()
    {
        // Every launch key on the take-off roll; then, airborne and with nothing on the radar yet, each key seven
        // times, every press more than the launch rate after the one before.
        var lines = new List<string> { "0.5 down 2", "1.0 tap F", "1.0 tap R", "1.0 tap V", "1.0 tap B", "1.0 tap X" };
        float t = 12f;
        for (int round = 0; round < 7; round++)
            foreach (var key in new[] { "F", "R", "V", "B", "X" })
            {
                // The invariant culture keeps the decimal point in the script on machines that
                // write a comma.
                lines.Add(FormattableString.Invariant($"{t:0.00} tap {key}"));
                // Five keys at 1.2 s bring the same key round every 6 s. After 35 taps t is about
                // 54, while the last tap is at 52.8.
                t += 1.2f;
            }
        var script = Path.Combine(_root, "input.txt");
        File.WriteAllLines(script, lines);
        var options = new LaunchOptions { Headless = true, Seed = 1, DataDir = Path.Combine(_root, "share", "Airvantorix"), InputScript = script };
        using var rig = GameRig.Start(options);
        var events = new EventRecorder();
        rig.Scene.Events.Attach(events);
        var jet = rig.Scene.FindBehaviour<MoveAirBase>()!;
        var stores = jet.Object.GetBehaviourInChildren<WeaponSystem>()!;
        rig.RunFrames(2);
        var loadOut = (stores.HeatMissileCountIndex.X, stores.BVRMissileCountIndex.X, stores.ATGMissileCountIndex.X, stores.BombCountIndex.X, stores.FlareCountIndex.X);
        // Seven presses must outnumber each missile load, or the test would not show an empty
        // store refusing. A load of 4 gives four launches and three presses that do nothing.
        Assert.True(loadOut.Item1 is > 0 and < 7 && loadOut.Item2 is > 0 and < 7 && loadOut.Item3 is > 0 and < 7, $"load-out {loadOut}");

        // With the two frames before, this makes 90 frames or 1.5 s: the taps at 1.0 s are over
        // and the jet is still rolling.
        rig.RunFrames(88);
        Assert.False(jet.IsTackOff);
        Assert.DoesNotContain(events.Events, e => e.Type is EventTypes.Missile or EventTypes.Bomb or EventTypes.Flare);

        // The 1.5 s already run is taken off, and 600 frames are added so the last stores have
        // some 11 s to go off.
        rig.RunFrames((int)(60 * (t - 1.5f)) + 600);
        Assert.True(jet.IsTackOff);
        Assert.Null(jet.SelectedTarget);
        Assert.All(events.OfType(EventTypes.Missile), e => Assert.Null(e.Other));
        int Launched(string path) => events.Events.Count(e => e.Type == EventTypes.Missile && e.Detail == path.TrimStart('\\'));
        int heat = Launched(WeaponPaths.HeatMissile), radar = Launched(WeaponPaths.BVRmissile), ground = Launched(WeaponPaths.ATGmissile);
        Assert.Equal(((int)loadOut.Item1, (int)loadOut.Item2, (int)loadOut.Item3), (heat, radar, ground));
        // Bombs go four to a release while any are left; flares one a press.
        Assert.Equal((int)MathF.Ceiling(loadOut.Item4 / 4f), events.OfType(EventTypes.Bomb).Count());
        // Flares may outnumber the seven presses, so the smaller number decides.
        Assert.Equal(Math.Min(7, (int)loadOut.Item5), events.OfType(EventTypes.Flare).Count());
        // With nothing to hunt, each air-to-air missile misses; every missile and bomb goes off in the end.
        // (The air-to-ground missiles find the map's fixed targets, and may miss them too.)
        Assert.Equal(heat + radar, events.OfType(EventTypes.Miss).Count(e => e.Subject is "HeatMissile" or "BVRmissile"));
        // A lower bound, since it counts bomb releases and not single bombs.
        Assert.True(events.OfType(EventTypes.Explode).Count() >= heat + radar + ground + events.OfType(EventTypes.Bomb).Count(), "a store never went off");
        Assert.Equal(0f, stores.HeatMissileCountIndex.X);
        Assert.Equal("0", rig.Scene.FindIncludingInactive(WeaponNames.HeatMissileText)!.GetBehaviour<TextLabel>()!.Text);
    }
}
