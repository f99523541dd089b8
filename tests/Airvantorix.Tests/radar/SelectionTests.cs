/*
 * Checks how the radar chooses between targets by running frames and reading SelectedTarget, the
 * Targets table and the cursor tIndex. Two rules are kept apart: the automatic choice takes the
 * nearest enemy at whatever distance, while stepping walks the table, which holds the enemies in
 * range in the order they were placed. Searches come about two seconds apart, so a test that
 * changes a target's state runs time past the next one before it checks the final outcome.
 */
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Radar;

namespace Airvantorix.Tests.Radar;

/// <summary>Which target the radar selects: the nearest enemy of its mode, stepping in search order, range and stealth.</summary>
public sealed class SelectionTests
{
    [Theory]
    [InlineData(Radar_X.RadarState.ATA, "near jet")]
    [InlineData(Radar_X.RadarState.ATG, "near tank")]
    public void The_nearest_enemy_of_the_mode_is_selected_on_the_first_frame(Radar_X.RadarState mode, string expected)
    {
        using var rig = RadarRig.Create(s =>
        {
            RadarRig.Place(s, "far jet", Tags.airenemy, 0f, 3000f);
            // 800 and 600 m make a distance of 1000 m, nearer than the 3000 m of far jet. The
            // wingman, 14 m away, is nearer than either but carries a friendly tag.
            RadarRig.Place(s, "near jet", Tags.airenemy, 800f, -600f);
            RadarRig.Place(s, "far tank", Tags.groundenemy, 0f, 20000f);
            RadarRig.Place(s, "near tank", Tags.groundenemy, 0f, 1500f);
            RadarRig.Place(s, "wingman", Tags.friends, 10f, 10f);
        }, r => r.RADAR_STATE = mode);
        rig.RunFrames(1);
        Assert.Equal(expected, rig.Radar.SelectedTarget?.Name);
        var locked = Assert.Single(rig.EventsOf(EventTypes.Lock));
        Assert.Equal(("Owner", expected), (locked.Subject, locked.Other));
    }

    [Fact]
    public void An_enemy_beyond_range_is_still_selected_and_a_tie_goes_to_the_one_found_first()
    {
        using var rig = RadarRig.Create(s =>
        {
            RadarRig.Place(s, "west", Tags.airenemy, -20000f, 0f);
            RadarRig.Place(s, "east", Tags.airenemy, 20000f, 0f);
        });
        // Both lie exactly 20000 m away, so a later target has to be strictly nearer to replace an
        // earlier one. The empty table shows that the lock does not depend on range.
        rig.RunFrames(2);
        Assert.Equal("west", rig.Radar.SelectedTarget?.Name);
        Assert.Equal(0, rig.Radar.Targets.Count);
    }

    [Fact]
    public void The_radar_never_selects_its_own_unit()
    {
        // An enemy unit's radar that hunts its own kind.
        using var rig = RadarRig.Create(s => RadarRig.Place(s, "other", Tags.airenemy, 0f, 4000f), ownerTag: Tags.airenemy);
        rig.RunFrames(2);
        Assert.Equal("other", rig.Radar.SelectedTarget?.Name);
        Assert.Equal(0, rig.Radar.Targets.IndexOf(rig.Scene.Find("other")));
        Assert.Equal(1, rig.Radar.Targets.Count);
    }

    [Fact]
    public void Stepping_visits_the_targets_in_range_in_search_order_and_wraps()
    {
        using var rig = RadarRig.Create(s =>
        {
            RadarRig.Place(s, "A", Tags.airenemy, 0f, 4000f);
            RadarRig.Place(s, "out of range", Tags.airenemy, 0f, 7000f);
            RadarRig.Place(s, "B", Tags.airenemy, 0f, -1000f);
            RadarRig.Place(s, "C", Tags.airenemy, 3000f, 0f);
        });
        rig.RunFrames(2);
        Assert.Equal("B", rig.Radar.SelectedTarget?.Name);
        Assert.Equal(3, rig.Radar.Targets.Count);

        // B is locked as nearest, yet stepping starts from the cursor at entry 0, so the first
        // press gives A. The target at 7000 m has no entry and is passed over.
        var visited = new List<string?>();
        for (int i = 0; i < 5; i++)
        {
            rig.Press(PlayerAction.NextTarget);
            visited.Add(rig.Radar.SelectedTarget?.Name);
        }
        Assert.Equal(["A", "B", "C", "A", "B"], visited);
    }

    /// <summary>
    /// Past 1500 m the distance plus the stealth is held against the reach, whose limit still
    /// counts as in range: 1600 + 5000 = 6600 fails at 6000 but passes at 9000. At 1400 m the jet
    /// is listed although the sum, 6400, would be too far.
    /// </summary>
    [Theory]
    [InlineData(1400f, 5000f, 0, true)]
    [InlineData(1600f, 5000f, 0, false)]
    [InlineData(1600f, 5000f, 1, true)]
    [InlineData(6000f, 0f, 0, true)]
    [InlineData(6001f, 0f, 0, false)]
    [InlineData(9000f, 0f, 1, true)]
    [InlineData(9001f, 0f, 1, false)]
    public void Range_counts_an_aircrafts_stealth_beyond_1500_m_and_the_upgrade_lengthens_it(float distance, float stealth, int radarPlus, bool inRange)
    {
        using var rig = RadarRig.Create(s => RadarRig.Place(s, "jet", Tags.airenemy, 0f, distance, stealth), radarPlus: radarPlus);
        rig.RunFrames(2);
        Assert.Equal(inRange ? 0 : -1, rig.Radar.Targets.IndexOf(rig.Scene.Find("jet")));
        // The table keeps the true distance, without the stealth addend.
        if (inRange) Assert.Equal(distance, rig.Radar.Targets.Distance(0), 0.01f);
    }

    [Fact]
    public void The_upgrade_lengthens_only_the_players_radar()
    {
        // Both rigs store the same upgrade, so the owner's tag alone makes the difference.
        using var enemy = RadarRig.Create(ownerTag: Tags.airenemy, radarPlus: 1);
        using var player = RadarRig.Create(radarPlus: 1);
        enemy.RunFrames(1);
        player.RunFrames(1);
        Assert.Equal((6000f, 9000f), (enemy.Radar.MaxRadarDistance, player.Radar.MaxRadarDistance));
    }

    [Fact]
    public void With_no_enemy_the_selection_stays_empty_and_stepping_only_moves_the_cursor()
    {
        using var rig = RadarRig.Create(s => RadarRig.Place(s, "wingman", Tags.friends, 0f, 500f));
        rig.RunSeconds(2.5);
        Assert.Null(rig.Radar.SelectedTarget);
        rig.TakeSounds();
        // The first step takes the cursor from 0 to 1; the second wraps it to 0 and again leaves
        // it on 1, not 2.
        rig.Radar.TargetChange();
        rig.Radar.TargetChange();
        // The cursor wraps on the empty table and moves on by one.
        Assert.Equal(1, rig.Radar.tIndex);
        Assert.Null(rig.Radar.SelectedTarget);
        Assert.Empty(rig.TakeSounds());
        Assert.Empty(rig.Events.Events);
    }

    [Theory]
    [InlineData("destroyed", false)]
    [InlineData(Tags.Dead, false)]
    [InlineData(Tags.crash, true)]
    [InlineData(Tags.Untagged, true)]
    public void A_lost_target_gives_way_to_the_nearest_remaining_enemy_at_the_next_search(string loss, bool staysSelected)
    {
        using var rig = RadarRig.Create(s =>
        {
            RadarRig.Place(s, "first", Tags.airenemy, 0f, 1000f);
            // Placed between the other two, so that taking the next in order instead of the
            // nearest would pick this one.
            RadarRig.Place(s, "remote", Tags.airenemy, 0f, 30000f);
            RadarRig.Place(s, "second", Tags.airenemy, 0f, 2000f);
        });
        rig.RunFrames(2);
        var first = rig.Radar.SelectedTarget!;
        Assert.Equal("first", first.Name);

        // Just after a search: the next one is 1.9 s away.
        if (loss == "destroyed") rig.Scene.Destroy(first);
        else first.Tag = loss;
        rig.RunSeconds(1.0);
        // A vanished target is dropped at once; a dead one is replaced only by the next search.
        Assert.Equal(loss == "destroyed" ? null : "first", rig.Radar.SelectedTarget?.Name);
        // Until that search a falling or jamming unit is still listed; a dead one is skipped at once.
        Assert.Equal(loss is "destroyed" or Tags.Dead ? -1 : 0, rig.Radar.Targets.IndexOf(first));

        // Brings the time since the loss to 2 s, past the next search. A falling or untagged unit
        // keeps the lock although it has left the table; in the other two cases second takes over,
        // with a single Unlock in all.
        rig.RunSeconds(1.0);
        Assert.Equal(staysSelected ? "first" : "second", rig.Radar.SelectedTarget?.Name);
        Assert.Equal(staysSelected ? 0 : 1, rig.EventsOf(EventTypes.Unlock).Count());
        Assert.Equal(-1, rig.Radar.Targets.IndexOf(first));
    }

    [Fact]
    public void A_target_leaving_range_drops_out_of_stepping_but_stays_selected()
    {
        using var rig = RadarRig.Create(s =>
        {
            // At 300 m/s it crosses the 6000 m limit after 500 / 300 = 1.67 s, inside the 2 s run
            // below.
            RadarRig.Place(s, "runner", Tags.airenemy, 0f, 5500f).GetBehaviour<TestTarget>()!.Velocity = new Vector3(0f, 0f, 300f);
            var circler = RadarRig.Place(s, "circler", Tags.airenemy, 0f, 4800f).GetBehaviour<TestTarget>()!;
            // The circle's farthest point is 3800 + 1000 = 4800 m north, so this target stays in
            // range throughout.
            circler.CircleCentre = new Vector3(0f, 500f, 3800f);
            circler.CircleRadius = 1000f;
            circler.CircleRate = 30f;
        });
        rig.RunFrames(2);
        rig.Radar.TargetChange();
        Assert.Equal("runner", rig.Radar.SelectedTarget?.Name);
        Assert.Equal(2, rig.Radar.Targets.Count);

        rig.RunSeconds(2.0);
        Assert.Equal("runner", rig.Radar.SelectedTarget?.Name);
        Assert.Equal(["circler"], Entries(rig.Radar.Targets));
        for (int i = 0; i < 3; i++)
        {
            rig.Radar.TargetChange();
            Assert.Equal("circler", rig.Radar.SelectedTarget?.Name);
        }
    }

    /// <summary>
    /// Lists the names in table order, which is also the stepping order; the index stays below
    /// Count, where an entry is expected to hold an object.
    /// </summary>
    private static List<string> Entries(RadarTargets targets) =>
        [.. Enumerable.Range(0, targets.Count).Select(i => targets.TargetGameObj(i)!.Name)];

    /// <summary>
    /// The two rows with 0 each lack one condition: in ATG the player's radar locks the tank, and
    /// in the last row the radar that locks an aircraft is not the player's.
    /// </summary>
    [Theory]
    [InlineData(Tags.Player, Radar_X.RadarState.ATA, 1)]
    [InlineData(Tags.Player, Radar_X.RadarState.ATG, 0)]
    [InlineData(Tags.airenemy, Radar_X.RadarState.ATA, 0)]
    public void The_first_enemy_aircraft_the_player_s_radar_locks_puts_the_enemy_pilot_on_the_radio_once(string owner, Radar_X.RadarState mode, int heard)
    {
        using var rig = RadarRig.Create(s =>
        {
            Airvantorix.Content.Sounds.SceneSounds.AddSoundManager(s);
            RadarRig.Place(s, "A", Tags.airenemy, 0f, 4000f);
            RadarRig.Place(s, "B", Tags.airenemy, 0f, 5000f);
            RadarRig.Place(s, "C", Tags.Player, 0f, 6000f);
            RadarRig.Place(s, "tank", Tags.groundenemy, 0f, 3000f);
        }, r => r.RADAR_STATE = mode, ownerTag: owner);
        rig.RunSeconds(2.5);
        rig.Press(PlayerAction.NextTarget);
        rig.Press(PlayerAction.NextTarget);
        // Makes sure that the rows expecting silence did lock something.
        Assert.NotEmpty(rig.EventsOf(EventTypes.Lock));
        // The sound log has not been emptied since the rig was built, so this count covers the
        // first lock and both steps.
        Assert.Equal(heard, rig.TakeSounds().Count(p => p.Clip == Airvantorix.Content.Sounds.CockpitSounds.EnemyPilot.Name));
    }
}
