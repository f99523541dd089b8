/*
 * Checks how a hunting air unit picks, keeps and drops its target, and how a waypoint manager
 * orders and collects its route. Most search tests build their scene through Hunter, which runs a
 * single step, and then call SearchPass by hand, so timing plays no part in them. The timing test
 * builds its own rig and lets the running scene trigger the search. The route tests need no rig:
 * they fill a bare Scene, call FinishLoading before asking for points, and dispose of it
 * themselves.
 */
using System.Numerics;
using Airvantorix.AI;
using Airvantorix.AI.Air;
using Airvantorix.Contracts;
using Airvantorix.Engine;

namespace Airvantorix.Tests.AI.Air;

public sealed class SearchTests
{
    /// <summary>A hunter at 500 m looking north for enemies and the player, searched by hand (no routine).</summary>
    private static (AirRig Rig, MoveAirBaseAI Hunter) Hunter(Action<Scene> targets)
    {
        MoveAirBaseAI hunter = null!;
        var rig = AirRig.Create(s =>
        {
            hunter = AirRig.Unit(s, "hunter", Tags.friends, new Vector3(0f, 500f, 0f), configure: a =>
            {
                a.searchTags = [Tags.airenemy, Tags.Player];
                a.maxRadarDistance = 2500f;
                // A hunter that stands still keeps the distances written in the tests exact.
                a.speed = 0f;
            });
            targets(s);
        }, ground: false);
        // One step is far short of the two seconds before the first scheduled search, so the
        // tests' own calls do the searching.
        rig.Steps(1);
        return (rig, hunter);
    }

    [Fact]
    public void The_closest_object_of_any_search_tag_within_the_radar_becomes_the_target()
    {
        var (rig, hunter) = Hunter(s =>
        {
            AirRig.Target(s, "far bandit", Tags.airenemy, new Vector3(0f, 500f, 2000f));
            AirRig.Target(s, "near bandit", Tags.airenemy, new Vector3(0f, 500f, 1500f));
            // The candidates lie 2000, 1500, 900 and 3000 m away. The last is outside the 2500 m
            // radar, and the player wins at 900 m although its tag comes second in searchTags:
            // distance decides, not tag order.
            AirRig.Target(s, "player", Tags.Player, new Vector3(900f, 500f, 0f));
            AirRig.Target(s, "out of range", Tags.airenemy, new Vector3(0f, 500f, -3000f));
        });
        using var _ = rig;
        hunter.SearchPass();
        Assert.Equal("player", hunter.target!.Name);
        Assert.Equal(hunter.target, hunter.SelectedTarget);
        Assert.Equal(0.5f, hunter.smoothRate);
        // The unit's systems learn the target's tag.
        Assert.Contains(Tags.Player, hunter.Object.FindChild("Stores")!.GetBehaviour<TestStores>()!.Tags);
        var picked = Assert.Single(rig.Of(EventTypes.Target));
        Assert.Equal("player", picked.Other);
        Assert.Equal(900f, picked.Value, 1f);
    }

    [Fact]
    public void A_decoy_closest_under_a_tag_hides_that_tag_and_an_old_target_stays_when_nothing_new_is_in_range()
    {
        SceneObject bandit = null!;
        var (rig, hunter) = Hunter(s =>
        {
            bandit = AirRig.Target(s, "bandit", Tags.airenemy, new Vector3(0f, 500f, 1800f)).Object;
            // The flare carries the player's tag and only its name sets it apart. At 300 m it is
            // the closest under that tag, so the player at 600 m is passed over and the bandit
            // wins from 1800 m.
            AirRig.Target(s, "Flare 3", Tags.Player, new Vector3(300f, 500f, 0f));
            AirRig.Target(s, "player", Tags.Player, new Vector3(0f, 500f, 600f));
        });
        using var _ = rig;
        hunter.SearchPass();
        Assert.Equal(bandit, hunter.target);

        // The bandit flies out of range: no new target, the old one stays.
        bandit.Position = new Vector3(0f, 500f, 9000f);
        // Without this the flare and the player would still be candidates; now the only tagged
        // object is 9000 m away, beyond the radar.
        foreach (var o in rig.Scene.FindAllWithTag(Tags.Player)) o.Tag = Tags.Untagged;
        hunter.SearchPass();
        Assert.Equal(bandit, hunter.target);
        // Keeping the old target logs no second event.
        Assert.Single(rig.Of(EventTypes.Target));
    }

    [Theory]
    [InlineData(Tags.Dead)]
    [InlineData(Tags.crash)]
    public void A_target_that_is_falling_or_dead_is_dropped_at_the_next_search(string tag)
    {
        SceneObject bandit = null!;
        var (rig, hunter) = Hunter(s => bandit = AirRig.Target(s, "bandit", Tags.airenemy, new Vector3(0f, 500f, 1800f)).Object);
        using var _ = rig;
        hunter.SearchPass();
        Assert.Equal(bandit, hunter.target);
        // The bandit stays at 1800 m, within the radar, so only the new tag can cause the drop.
        bandit.Tag = tag;
        hunter.SearchPass();
        Assert.Null(hunter.target);
    }

    [Fact]
    public void The_search_runs_two_seconds_after_start_up_and_every_five_seconds_after()
    {
        TestTarget bandit = null!;
        MoveAirBaseAI hunter = null!;
        using var rig = AirRig.Create(s =>
        {
            hunter = AirRig.Unit(s, "hunter", Tags.friends, new Vector3(0f, 500f, 0f), configure: a => { a.searchTags = [Tags.airenemy]; a.speed = 0f; });
            bandit = AirRig.Target(s, "bandit", Tags.airenemy, new Vector3(0f, 500f, 1500f));
            bandit.Object.SetActive(false);
        }, ground: false);
        rig.RunSeconds(0.5);
        bandit.Object.SetActive(true);
        // That makes 1.9 s in all, just before the first search; the next 0.2 s carries the clock
        // past it.
        rig.RunSeconds(1.4);
        Assert.Null(hunter.target);
        rig.RunSeconds(0.2);
        Assert.Equal(bandit.Object, hunter.target);

        var second = AirRig.Target(rig.Scene, "second", Tags.airenemy, new Vector3(0f, 500f, 400f));
        // The clock goes from 2.1 to 6.9 s, short of the search due at 7 s. The newcomer at 400 m
        // is closer than the bandit but has to wait for that pass.
        rig.RunSeconds(4.8);
        Assert.Equal(bandit.Object, hunter.target);
        rig.RunSeconds(0.3);
        Assert.Equal(second.Object, hunter.target);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]
    [InlineData(-1, 0)]
    public void The_next_way_point_follows_the_route_and_wraps_round(int current, int next)
    {
        var scene = new Scene(1, "route", 1);
        var points = new List<SceneObject>();
        for (int i = 0; i < 3; i++) points.Add(scene.CreateObject("p" + i));
        var stray = scene.CreateObject("stray");
        var manager = scene.CreateObject("unit").AddBehaviour(new WaypointManager { Waypoints = [.. points] });
        scene.FinishLoading();
        // A current of -1 passes an object that is not on the route, which leads to the first
        // point just as null does.
        Assert.Equal(points[next], manager.NextWaypoint(current < 0 ? stray : points[current]));
        Assert.Equal(points[0], manager.NextWaypoint(null));
        scene.Dispose();
    }

    [Fact]
    public void An_empty_route_is_collected_from_the_tagged_way_points_and_starts_at_one_of_them_unless_told_not_to()
    {
        var scene = new Scene(1, "route", 1);
        for (int i = 0; i < 4; i++) scene.CreateObject("p" + i).Tag = Tags.WayPointAir;
        scene.CreateObject("other").Tag = Tags.WayPoints;
        var random = scene.CreateObject("a").AddBehaviour(new WaypointManager());
        var fixedStart = scene.CreateObject("b").AddBehaviour(new WaypointManager { isRandomPoint = false });
        scene.FinishLoading();
        // Points are collected in the order they were created, and the object with the other
        // waypoint tag is left out.
        Assert.Equal(new[] { "p0", "p1", "p2", "p3" }, random.Waypoints.Select(p => p!.Name));
        Assert.Contains(random.Firstpoint(), random.Waypoints);
        Assert.Null(fixedStart.Firstpoint());
        scene.Dispose();
    }
}
