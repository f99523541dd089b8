using System.Numerics;
using Airvantorix.AI.Ground;
using Airvantorix.Aircraft;
using Airvantorix.Content.Units.Ground;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Storage;
using Airvantorix.Tests.AI.Air;
using Airvantorix.Weapons;

namespace Airvantorix.Tests.AI.Ground;

/// <summary>
/// The battle map with a convoy, a launcher, a jammer, patrol boats and a frigate on its routes and its
/// fixed sites, and an aircraft tagged as the player's that hangs over one group after another, then
/// attacks them with the player's air-to-ground missiles. Judged from the event log.
/// </summary>
public sealed class GroundBattleTests
{
    [Fact]
    public void Convoys_boats_and_sites_follow_their_routes_engage_an_aircraft_overhead_and_die_for_score()
    {
        var services = new ServiceRegistry();
        var store = new MemoryPreferenceStore();
        store.SetInt("LevelNum", 5);
        services.Add<IPreferenceStore>(store);
        var events = new EventRecorder();
        var director = new SceneDirector(_ => GroundCombatStage.BuildBattle(services, seed: 3));
        director.SceneBuilt += s => s.Events.Attach(events);
        var loop = new GameLoop(director);
        var scene = director.Load(1);
        foreach (var jet in scene.All<MoveAirBase>().ToList()) scene.Destroy(jet.Object);
        var flyer = AirRig.Target(scene, "jet", Tags.Player, new Vector3(0f, 3000f, 0f));
        var host = new HeadlessHost(GameFrame.Bare(loop));

        host.Run(2);
        var units = scene.All<MoveVehicleBaseAI>().ToList();
        // The six of the stage and the convoy's column of four; and the two missile sites of the map.
        Assert.Equal(6 + 4 + 2, units.Count);
        var moving = units.Where(u => !u.IsFixedLauncher).ToList();
        var start = moving.ToDictionary(u => u, u => u.Object.Position);
        host.Run(30);
        foreach (var unit in moving)
        {
            Assert.False(unit.IsDead, unit.Object.Name);
            var route = unit.GetBehaviour<RouteJoiner>()!.Route!;
            Assert.True(Vector3.Distance(start[unit], unit.Object.Position) > 100f, unit.Object.Name);
            Assert.True(route.DistanceFrom(unit.Object.Position) < 60f, $"{unit.Object.Name} {route.DistanceFrom(unit.Object.Position)} m off {route.RouteName}");
            Assert.Contains(unit.wayPointGO!, route.Points);
        }

        var convoy = scene.All<ConvoyLeader>().Single();
        var boats = moving.Where(u => u.OnWater).ToList();
        var turrets = scene.All<StaticAI>().Where(s => s.Object.Name.StartsWith("Gun Turret", StringComparison.Ordinal)).ToList();
        var groups = new List<(string Name, List<SceneObject> Members)>
        {
            ("convoy", [convoy.Object, .. convoy.Column]),
            ("boats", [.. boats.Select(b => b.Object)]),
            ("turret", [turrets[0].Object]),
        };
        foreach (var (name, members) in groups)
        {
            int from = events.Events.Count;
            float taken = flyer.Taken;
            // Passes 300 m abeam of the group's head and 350 m up, flying east at 100 m/s, a new one every 14 s.
            flyer.Speed = 100f;
            for (int pass = 0; pass < 4; pass++)
            {
                var head = members.FirstOrDefault(m => !m.IsDestroyed) ?? members[0];
                flyer.Object.SetPose(head.Position + new Vector3(-700f, 350f, 300f), Rotations.FromEuler(0f, 90f, 0f));
                flyer.Object.Body!.Teleport(flyer.Object.Position, flyer.Object.Rotation);
                host.Run(14);
            }
            flyer.Speed = 0f;
            var during = events.Events.Skip(from).ToList();
            var names = members.Select(m => m.Name).ToHashSet();
            Assert.True(members.Any(m => Contract.Get<IRadar>(m)?.SelectedTarget == flyer.Object || m.GetBehaviourInChildren<GunAI>()?.target == flyer.Object),
                $"{name} never picked the jet");
            Assert.True(during.Count(e => e.Type is EventTypes.Shot or EventTypes.Missile && names.Contains(e.Subject!)) > 10, $"{name} never fired");
            Assert.True(flyer.Taken > taken, $"{name} never hit the jet");
        }

        // The attack: the player's air-to-ground missiles, one after another at each unit until it is gone.
        var targets = new List<SceneObject>([.. groups.SelectMany(g => g.Members)]);
        var pool = scene.Pool(WeaponPaths.Player + WeaponPaths.ATGmissile)!;
        for (int round = 0; round < 40 && targets.Any(t => !t.IsDestroyed && !t.CompareTag(Tags.Dead)); round++)
        {
            foreach (var target in targets.Where(t => !t.IsDestroyed && !t.CompareTag(Tags.Dead)))
            {
                var from = target.Position + new Vector3(0f, 400f, -500f);
                flyer.Object.Position = from + new Vector3(0f, 30f, 0f);
                var missile = pool.Take(from, Rotations.LookRotation(target.Position - from)).GetBehaviour<MissileBase>()!;
                missile.TargetInfo(target, target.Tag, 100f);
                host.Run(0.1);
            }
            host.Run(6);
        }
        var kills = events.Events.Where(e => e.Type == EventTypes.Kill).ToList();
        foreach (var target in targets)
        {
            var kill = Assert.Single(kills, k => k.Subject == target.Name);
            Assert.Equal(EventTypes.ByHit, kill.Detail);
        }
        // Each kill scored for the player: vehicles a hundredth of their radar, the turret 25.
        var scores = events.Events.Where(e => e.Type == EventTypes.Score).ToList();
        Assert.Equal(targets.Count, scores.Count(s => targets.Any(t => t.Name == s.Subject)));
        Assert.Contains(scores, s => s.Subject == turrets[0].Object.Name && s.Value == StaticAI.Score);
        Assert.All(scores.Where(s => s.Subject!.StartsWith("Frigate", StringComparison.Ordinal)), s => Assert.InRange(s.Value, 55f, 65f));
        director.Unload();
    }
}
