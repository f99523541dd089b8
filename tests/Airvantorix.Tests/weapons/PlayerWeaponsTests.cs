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
    private readonly string _root = Directory.CreateTempSubdirectory("av-weapons-").FullName;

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
        var heat = Counter(WeaponNames.HeatMissileText);
        Assert.False(Button(WeaponNames.GunButton).Interactable);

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
}
