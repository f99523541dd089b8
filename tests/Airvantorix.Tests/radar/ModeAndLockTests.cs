/*
 * Checks what a change of target or mode sets off in a Radar_X: caption, clips, lock events, the
 * warning sent to the target and the stepping cursor. Each test builds its own RadarRig, places
 * targets before loading finishes, and runs at least one frame so that the radar has searched and
 * locked the nearest enemy. TargetChange then takes the table entry at the cursor and moves the
 * cursor on, so the order in which targets are placed decides the expected names.
 */
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Engine.Widgets;
using Airvantorix.Radar;

namespace Airvantorix.Tests.Radar;

/// <summary>Mode changes, the lock's sounds, events and announcement, and the radar after its unit's death.</summary>
public sealed class ModeAndLockTests
{
    /// <summary>
    /// Times the automatic step in frames: 87 frames (1.45 s) after the click the selection still
    /// holds, and 6 more carry it past the 90th, where 1.5 s is up.
    /// </summary>
    [Fact]
    public void A_mode_change_shows_its_caption_at_once_and_steps_once_on_the_last_table_1_5_s_later()
    {
        Button button = null!;
        TextLabel caption = null!;
        using var rig = RadarRig.Create(s =>
        {
            RadarRig.Place(s, "jet", Tags.airenemy, 0f, 2000f);
            RadarRig.Place(s, "jet 2", Tags.airenemy, 0f, 3000f);
            RadarRig.Place(s, "tank", Tags.groundenemy, 0f, 1000f);
            button = s.CreateObject(Radar_X.RadarChangeButtonName).AddBehaviour(new Button());
            caption = s.CreateObject(Radar_X.RadarChangeTextName).AddBehaviour(new TextLabel());
        });
        rig.RunFrames(2);
        // Takes entry 0, the jet already locked as nearest, and leaves the cursor on entry 1,
        // which is why the automatic step later lands on jet 2.
        rig.Radar.TargetChange();
        Assert.Equal("jet", rig.Radar.SelectedTarget?.Name);

        button.Click();
        Assert.Equal(("Air to Ground", Tags.groundenemy, 1), (caption.Text, rig.Radar.searchTag, rig.Radar.RadarMode));
        Assert.Equal("jet", rig.Radar.SelectedTarget?.Name);
        rig.RunSeconds(1.45);
        Assert.Equal("jet", rig.Radar.SelectedTarget?.Name);
        // No search since the switch: the automatic step walks the air targets of the last one.
        rig.RunSeconds(0.1);
        Assert.Equal("jet 2", rig.Radar.SelectedTarget?.Name);

        // The next search lists the ground; the air target stays selected until the pilot steps.
        rig.RunSeconds(0.5);
        Assert.Equal("jet 2", rig.Radar.SelectedTarget?.Name);
        rig.Press(PlayerAction.NextTarget);
        Assert.Equal("tank", rig.Radar.SelectedTarget?.Name);

        rig.Press(PlayerAction.RadarMode);
        Assert.Equal(("Air To Air", Tags.airenemy, 0), (caption.Text, rig.Radar.searchTag, rig.Radar.RadarMode));
    }

    [Fact]
    public void Stepping_plays_the_change_sound_and_only_a_target_ahead_gets_the_lock_tone_and_the_closing_box()
    {
        using var rig = RadarRig.Create(s =>
        {
            RadarRig.Place(s, "behind", Tags.airenemy, 0f, -1000f);
            // About 51° off the nose, which still counts as ahead.
            RadarRig.Place(s, "ahead", Tags.airenemy, 2500f, 2000f);
        });
        rig.RunFrames(2);
        rig.TakeSounds();
        // No frame runs after this, so the steps below read exactly this height and the closing
        // box must start at 40 - 15 = 25.
        float blip = rig.Radar.RadarObj_Size_y = 40f;

        rig.Radar.TargetChange();
        Assert.Equal("behind", rig.Radar.SelectedTarget?.Name);
        Assert.Equal([("radar-change", 1f)], rig.TakeSounds());
        Assert.Equal(0f, rig.Radar.targetRedSize);

        rig.Radar.TargetChange();
        Assert.Equal("ahead", rig.Radar.SelectedTarget?.Name);
        Assert.Equal([("radar-change", 1f), ("radar-lock", 0.5f)], rig.TakeSounds());
        Assert.Equal(blip - 15f, rig.Radar.targetRedSize);
    }

    [Fact]
    public void Without_clips_stepping_is_silent_but_still_selects()
    {
        // The target lies ahead so that the step reaches both the change sound and the lock tone
        // with their clips null.
        using var rig = RadarRig.Create(s => RadarRig.Place(s, "ahead", Tags.airenemy, 0f, 2000f), withSounds: false);
        rig.RunFrames(2);
        rig.Radar.TargetChange();
        Assert.Equal("ahead", rig.Radar.SelectedTarget?.Name);
        Assert.Empty(rig.TakeSounds());
    }

    [Theory]
    [InlineData(Tags.Player, Tags.airenemy, Tags.Player)]
    [InlineData(Tags.airenemy, Tags.Player, Tags.airenemy)]
    [InlineData(Tags.friends, Tags.airenemy, null)]
    [InlineData(Tags.friendsGround, Tags.groundenemy, null)]
    public void A_lock_is_announced_to_the_target_with_the_units_tag_except_by_friendly_units(string ownerTag, string targetTag, string? heard)
    {
        // The radar's air tag is set to the row's target tag, so the default air mode finds even a
        // ground unit.
        using var rig = RadarRig.Create(s => RadarRig.Place(s, "target", targetTag, 0f, 1000f),
            r => r.EnemyAirPlanesTag = targetTag, ownerTag: ownerTag);
        rig.RunFrames(1);
        var target = rig.Scene.Find("target")!;
        Assert.Same(target, rig.Radar.SelectedTarget);
        Assert.Equal(heard, target.GetBehaviour<TestTarget>()!.LockedBy);
    }

    [Fact]
    public void Each_change_of_selection_is_one_unlock_and_one_lock()
    {
        using var rig = RadarRig.Create(s =>
        {
            RadarRig.Place(s, "A", Tags.airenemy, 0f, 3000f);
            RadarRig.Place(s, "B", Tags.airenemy, 0f, 1000f);
        });
        rig.RunFrames(2);
        // B is already locked as the nearest; the three steps then follow placing order and wrap:
        // A, B, A. That makes one lone Lock and three pairs of Unlock and Lock.
        rig.Radar.TargetChange();
        rig.Radar.TargetChange();
        rig.Radar.TargetChange();
        var kinds = rig.Events.Events.Select(e => (e.Type, e.Other)).ToList();
        Assert.Equal([
            (EventTypes.Lock, "B"),
            (EventTypes.Unlock, "B"), (EventTypes.Lock, "A"),
            (EventTypes.Unlock, "A"), (EventTypes.Lock, "B"),
            (EventTypes.Unlock, "B"), (EventTypes.Lock, "A"),
        ], kinds);
        Assert.All(rig.Events.Events, e => Assert.Equal("Owner", e.Subject));
    }

    [Fact]
    public void After_death_stepping_is_inert_and_the_table_is_no_longer_rebuilt()
    {
        using var rig = RadarRig.Create(s =>
        {
            RadarRig.Place(s, "A", Tags.airenemy, 0f, 3000f);
            RadarRig.Place(s, "B", Tags.airenemy, 0f, 1000f);
        });
        rig.RunFrames(2);
        Messages.Broadcast(rig.Owner, MessageNames.IsCrash);
        Assert.True(rig.Radar.isCrash);
        // A crash alone leaves stepping at work: the lock moves from B to entry 0, A, and the
        // cursor from 0 to 1.
        rig.Radar.TargetChange();
        Assert.Equal(("A", 1), (rig.Radar.SelectedTarget?.Name, rig.Radar.tIndex));

        Messages.Broadcast(rig.Owner, MessageNames.IsDead);
        // A now lies 13000 m north, past the 6000 m reach, so a rebuilt table would hold just B;
        // the count of 2 at the end shows that the old table was kept.
        rig.Scene.Find("A")!.Position += new System.Numerics.Vector3(0f, 0f, 10000f);
        rig.RunFrames(3);
        rig.TakeSounds();
        rig.Radar.TargetChange();
        Assert.Equal(("A", 1), (rig.Radar.SelectedTarget?.Name, rig.Radar.tIndex));
        Assert.Empty(rig.TakeSounds());
        Assert.Equal(2, rig.Radar.Targets.Count);
    }
}
