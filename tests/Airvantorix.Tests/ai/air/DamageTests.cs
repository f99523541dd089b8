/*
 * Follows a unit from its first hit to its destruction: health, smoke, the crash state, the tags
 * it wears, the score and the explosion. The local Unit helper adds what AirRig.Unit leaves to the
 * test, namely an explosion template, smoke, fire and an engine, so that each effect can be
 * observed. Tests hurt a unit through Damage, DamageSource or a real collision, then run steps or
 * frames and read the event log and the GameSetting store. Time matters, since a unit takes its
 * side's tag about three seconds after start-up and its Dead tag a second after the crash begins.
 */
using System.Numerics;
using Airvantorix.AI.Air;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Progress;
using static Airvantorix.AI.Air.MoveAirBaseAI;

namespace Airvantorix.Tests.AI.Air;

public sealed class DamageTests
{
    /// <summary>Counts the explosions made.</summary>
    private sealed class Boom : Behaviour;

    private static MoveAirBaseAI Unit(Scene scene, string name, string tag, Vector3 at, Action<MoveAirBaseAI>? configure = null)
    {
        // The collision test makes two units in one scene, so the template is registered for the
        // first and found again for the second.
        if (scene.Templates.Load("Test\\Boom") is null) scene.Templates.Register("Test\\Boom", root => root.AddBehaviour(new Boom()));
        return AirRig.Unit(scene, name, tag, at, configure: a =>
        {
            a.Explotion_pf = scene.Templates.Load("Test\\Boom");
            var smoke = scene.CreateObject("Smoke");
            // Smoke and fire start switched off, so finding them active later proves that the
            // damage code turned them on.
            smoke.SetActive(false);
            a.damageSmoke = smoke;
            var fire = scene.CreateObject("Fire");
            fire.SetActive(false);
            a.CrashFire = fire;
            a.Engines.Add(scene.CreateObject("Engine"));
            configure?.Invoke(a);
        });
    }

    private static GameSetting Store(AirRig rig) => rig.Scene.All<GameSetting>()[0];

    [Fact]
    public void Hits_lower_the_health_smoke_shows_below_thirty_and_none_left_begins_the_crash()
    {
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s => ai = Unit(s, "u", Tags.airenemy, new Vector3(0f, 800f, 0f)), ground: false);
        rig.Steps(1);
        // Cleared by hand so that the check below shows the hit itself setting it again.
        ai.showInScreen = false;
        ai.Damage(60f);
        Assert.Equal(40f, ai.health);
        Assert.False(ai.damageSmoke!.ActiveSelf);
        Assert.True(ai.showInScreen);
        ai.Damage(15f);
        Assert.True(ai.damageSmoke.ActiveSelf);
        Assert.Equal(AirPlaneState.Patrol, ai.airPlaneState);
        // 100 − 60 − 15 leaves 25, and 30 more would give −5. Health stops at zero instead.
        ai.Damage(30f);
        Assert.Equal(0f, ai.health);
        Assert.Equal(AirPlaneState.Crash, ai.airPlaneState);
    }

    /// <summary>
    /// From mission 5 on, an enemy is worth its radar range divided by 100, so 2500 gives 25 and
    /// 3100 gives 31, and it counts as a kill. In mission 1 the same unit gives ten times as much
    /// but adds nothing to SKills. A friend gives no points, though its kill event is still logged.
    /// </summary>
    [Theory]
    [InlineData(1, Tags.airenemy, 2500f, false, 250f, 0)]
    [InlineData(5, Tags.airenemy, 2500f, false, 25f, 1)]
    [InlineData(7, Tags.airenemy, 3100f, false, 31f, 1)]
    [InlineData(5, Tags.airenemy, 2500f, true, 25f, 1)]
    [InlineData(5, Tags.friends, 2500f, false, 0f, 0)]
    public void A_kill_scores_by_the_side_the_unit_fights_for_whatever_tag_it_wears_when_hit(
        int mission, string side, float radar, bool hiddenWhenHit, float score, int kills)
    {
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s => ai = Unit(s, "u", side, new Vector3(0f, 800f, 0f), a => a.maxRadarDistance = radar), mission: mission, ground: false);
        // Waits out the three seconds in which a new unit is hidden, so the tag taken away on the
        // next line is the side's own.
        rig.RunSeconds(3.5);
        if (hiddenWhenHit) ai.Object.Tag = Tags.Untagged;
        ai.Damage(500f);
        rig.RunFrames(2);
        var store = Store(rig);
        Assert.Equal(score, rig.Of(EventTypes.Score).Sum(e => e.Value));
        Assert.Equal(kills, store.SKills);
        var kill = Assert.Single(rig.Of(EventTypes.Kill));
        Assert.Equal(score, kill.Value);
    }

    [Fact]
    public void A_crash_is_tagged_at_once_dead_a_second_later_falls_and_ends_in_an_explosion_on_the_ground()
    {
        MoveAirBaseAI ai = null!;
        SceneObject shooter = null!;
        using var rig = AirRig.Create(s =>
        {
            ai = Unit(s, "victim", Tags.airenemy, new Vector3(0f, 300f, 0f));
            shooter = s.CreateObject("shooter");
        });
        rig.RunSeconds(3.5);
        // Sending the damage with its shooter lets the kill event name who did it, which is
        // checked below.
        DamageSource.Send(ai.Object, 150f, shooter);
        rig.RunFrames(2);
        Assert.Equal(Tags.crash, ai.Object.Tag);
        Assert.True(ai.CrashFire!.ActiveSelf);
        Assert.False(ai.Engines[0]!.ActiveSelf);
        var kill = Assert.Single(rig.Of(EventTypes.Kill));
        Assert.Equal("shooter", kill.Other);
        Assert.Equal(EventTypes.ByHit, kill.Detail);
        // The crash tag and the fire come within two frames, but Dead and gravity follow about a
        // second later. The unit falls as a free body from then on.
        rig.RunSeconds(1.0);
        Assert.Equal(Tags.Dead, ai.Object.Tag);
        Assert.True(ai.Body!.UseGravity);

        // The frame limit makes a unit that never lands fail the test instead of hanging it.
        for (int i = 0; i < 60 * 40 && !ai.Object.IsDestroyed; i++) rig.RunFrames(1);
        Assert.True(ai.Object.IsDestroyed);
        Assert.Single(rig.Scene.All<Boom>());
        Assert.Single(rig.Of(EventTypes.Death));
        // Counted again after the impact, because hitting the ground must not log a second kill
        // for a unit already shot down.
        Assert.Single(rig.Of(EventTypes.Kill));
    }

    [Fact]
    public void A_unit_falling_into_the_sea_crashes_and_dies_on_the_sea_floor()
    {
        MoveAirBaseAI ai = null!;
        // With rayCatRotValue at zero the unit does not pull out of its dive, so it reaches the
        // water.
        using var rig = AirRig.Create(s => ai = Unit(s, "u", Tags.airenemy, new Vector3(3000f, 40f, 0f), a => a.rayCatRotValue = 0f), sea: true);
        ai.Object.Rotation = Rotations.FromEuler(60f, 0f, 0f);
        for (int i = 0; i < 60 * 30 && !ai.Object.IsDestroyed; i++) rig.RunFrames(1);
        var kill = Assert.Single(rig.Of(EventTypes.Kill));
        Assert.Equal(EventTypes.InWater, kill.Detail);
        Assert.True(ai.Object.IsDestroyed);
        Assert.Equal(EventTypes.InWater, Assert.Single(rig.Of(EventTypes.Death)).Detail);
    }

    [Fact]
    public void Flying_unhurt_into_the_ground_ends_the_unit_at_once_and_still_scores_as_a_kill()
    {
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s => ai = Unit(s, "u", Tags.airenemy, new Vector3(0f, 60f, 0f), a => a.rayCatRotValue = 0f));
        ai.Object.Rotation = Rotations.FromEuler(70f, 0f, 0f);
        // No damage is dealt before the impact, so this path skips the crash state altogether. The
        // kill has the terrain as its cause and nobody in Other, yet it still earns 25 points.
        for (int i = 0; i < 60 * 10 && !ai.Object.IsDestroyed; i++) rig.RunFrames(1);
        Assert.True(ai.Object.IsDestroyed);
        var kill = Assert.Single(rig.Of(EventTypes.Kill));
        Assert.Equal(EventTypes.ByTerrain, kill.Detail);
        Assert.Null(kill.Other);
        Assert.Equal(25f, Store(rig).ScoreCurrent);
        Assert.DoesNotContain(rig.Of(EventTypes.State), e => e.Detail == nameof(AirPlaneState.Crash));
    }

    [Fact]
    public void Two_units_that_collide_hurt_each_other_alike_the_more_the_closer_their_centres()
    {
        MoveAirBaseAI a = null!, b = null!;
        using var rig = AirRig.Create(s =>
        {
            // Health of 1000 lets both units survive the contact, so the loss can be read off as a
            // number.
            a = Unit(s, "a", Tags.airenemy, new Vector3(0f, 800f, 0f), u => u.health = 1000f);
            b = Unit(s, "b", Tags.friends, new Vector3(0f, 800f, 40f), u => u.health = 1000f);
        }, ground: false);
        b.Object.Rotation = Rotations.FromEuler(0f, 180f, 0f);
        // Stops at the first step that costs health, so one contact is measured and not the sum of
        // several.
        for (int i = 0; i < 200 && a.health == 1000f; i++) rig.Steps(1);
        float lossA = 1000f - a.health, lossB = 1000f - b.health;
        Assert.True(lossA > 0f);
        Assert.Equal(lossA, lossB, 0.001f);
        // Centres between a capsule's half length and its length apart.
        Assert.InRange(lossA, 100f / 16f, 100f / 3f);
    }

    /// <summary>
    /// The unit is hit at 0.5 s, while it still wears its hidden tag. At 3.4 s the time for putting
    /// on the side's tag has passed, and it must not have replaced Dead, or searches would find a
    /// wreck.
    /// </summary>
    [Fact]
    public void A_unit_that_begins_to_fall_in_its_first_seconds_keeps_its_falling_tag()
    {
        MoveAirBaseAI ai = null!;
        using var rig = AirRig.Create(s => ai = Unit(s, "u", Tags.airenemy, new Vector3(0f, 900f, 0f)), ground: false);
        rig.RunSeconds(0.5);
        ai.Damage(200f);
        rig.RunSeconds(0.4);
        Assert.Equal(Tags.crash, ai.Object.Tag);
        rig.RunSeconds(2.5);
        Assert.Equal(Tags.Dead, ai.Object.Tag);
    }
}
