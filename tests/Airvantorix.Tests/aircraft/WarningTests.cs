/*
 * Checks what the pilot hears and sees when a missile or a radar lock is reported, and how the
 * jamming upgrade changes the jet's stealth over time. The warning tests send messages to the jet
 * object, as there is no real missile flight or radar here, and then read the event line, the
 * icon, the played sounds and the recorded events. Time moves only through the rig's steps, fifty
 * to the second, so the moments at which a warning clears are counted in steps.
 */
using Airvantorix.Aircraft;
using Airvantorix.Radar;
using Airvantorix.Content.Effects;
using Airvantorix.Content.Sounds;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Weapons;

namespace Airvantorix.Tests.Aircraft;

/// <summary>The missile and radar-lock warnings: sound, event line, icon, and when they clear.</summary>
public sealed class WarningTests
{
    /// <summary>
    /// The clips and the audio source are put on in the configure callback, because the sound
    /// checks need both.
    /// </summary>
    private static JetRig Warned() => JetRig.Create(settings: [("FreeFly", 1)], configure: j =>
    {
        j.Warnings.enemyMissileAlert_fx = WarningSounds.MissileAlert;
        j.Warnings.enemyRadarLockedAlert_fx = WarningSounds.RadarLocked;
        j.Object.AddBehaviour<Engine.Audio.AudioSource>();
    });

    /// <summary>A missile of a kind, held switched off: only its kind matters to the warning.</summary>
    private static SceneObject Missile<T>(JetRig rig) where T : Behaviour, new()
    {
        var m = rig.Scene.CreateObject("missile");
        // Switched off before the behaviour is added, so the missile's own code is not attached to
        // an active object.
        m.SetActive(false);
        m.AddBehaviour<T>();
        return m;
    }

    [Theory]
    [InlineData(nameof(HeatMissile), "Warning : Heat Seeking Missile !")]
    [InlineData(nameof(BVRmissile), "Warning : Missile !")]
    [InlineData(nameof(GTAmissile), "earlier text")] // a ground-to-air missile names nothing: the line keeps its text
    public void A_closing_missile_sounds_the_warning_names_its_kind_and_shows_the_icon_until_three_seconds_before_the_sound_ends(string kind, string line)
    {
        using var rig = Warned();
        rig.StepWithFrame(1);
        var text = rig.Jet.Warnings.GameEvents_Text!;
        // A marker text, so that a kind which names nothing can be told from one that blanks the
        // line.
        text.Text = "earlier text";
        var missile = kind switch
        {
            nameof(HeatMissile) => Missile<HeatMissile>(rig),
            nameof(BVRmissile) => Missile<BVRmissile>(rig),
            _ => Missile<GTAmissile>(rig),
        };
        Assert.True(Messages.Send(rig.JetObject, MessageNames.EnemyMissileAlert, missile));

        Assert.Equal(line, text.Text);
        Assert.Equal(HudPalette.Danger, text.Color);
        var icon = rig.Jet.Warnings.Image_warning!;
        Assert.True(icon.Object.ActiveSelf);
        Assert.Same(ScreenArt.WarningIcon, icon.Texture);
        Assert.Contains(WarningSounds.MissileAlert.Name, rig.Played);
        var warning = Assert.Single(rig.Events.OfType(EventTypes.Warning));
        Assert.Equal((EventTypes.MissileWarning, "missile"), (warning.Detail!, warning.Other!));

        // The icon goes three seconds before the clip ends. For a clip of 8 s that is (8 - 3) * 50
        // = 250 steps: at 245 it still shows, and ten steps later, at 255, it is gone. The five
        // steps on either side absorb rounding.
        rig.StepWithFrame((int)((WarningSounds.MissileAlert.Length - 3f) * 50f) - 5);
        Assert.True(icon.Object.ActiveSelf);
        rig.StepWithFrame(10);
        Assert.Equal(("", Color32.White), (text.Text, text.Color));
        Assert.False(icon.Object.ActiveSelf);
        Assert.Null(icon.Texture);
    }

    /// <summary>
    /// A tag that is neither kind of enemy leaves the text alone, yet the colour, the sound and the
    /// event still come.
    /// </summary>
    [Theory]
    [InlineData(Tags.airenemy, "Warning : Locking Aerial Enemy Radar")]
    [InlineData(Tags.groundenemy, "Warning : Locking Ground Air Defence")]
    [InlineData(Tags.friends, "earlier text")]
    public void A_radar_lock_sounds_softly_and_names_who_locked_until_the_sound_ends(string tag, string line)
    {
        using var rig = Warned();
        rig.StepWithFrame(1);
        var text = rig.Jet.Warnings.GameEvents_Text!;
        text.Text = "earlier text";
        Messages.Send(rig.JetObject, MessageNames.IsLockedToTarget, tag);

        Assert.Equal((line, HudPalette.Danger), (text.Text, text.Color));
        var played = Assert.Single(rig.Audio.Events, e => e.Clip == WarningSounds.RadarLocked.Name);
        Assert.Equal(JetWarnings.LockVolume, played.Volume, 3);
        Assert.Equal(tag, Assert.Single(rig.Events.OfType(EventTypes.Warning)).Other);

        // Unlike the missile warning, this one lasts the whole clip, so no three seconds are taken
        // off.
        rig.StepWithFrame((int)(WarningSounds.RadarLocked.Length * 50f) + 5);
        Assert.Equal(("", Color32.White), (text.Text, text.Color));
    }

    [Fact]
    public void A_dead_jet_hears_no_warning_sound()
    {
        using var rig = Warned();
        rig.Step();
        rig.Jet.airPlaneState = MoveAirBase.AirPlaneState.Dead;
        // This step runs with the state already Dead, so the jet has had a step as a dead one
        // before the messages arrive.
        rig.Step();
        Messages.Send(rig.JetObject, MessageNames.EnemyMissileAlert, Missile<HeatMissile>(rig));
        Messages.Send(rig.JetObject, MessageNames.IsLockedToTarget, Tags.airenemy);
        Assert.DoesNotContain(WarningSounds.MissileAlert.Name, rig.Played);
        Assert.DoesNotContain(WarningSounds.RadarLocked.Name, rig.Played);
    }

    [Fact]
    public void The_jamming_upgrade_adds_its_bonus_for_30_s_of_every_33_and_says_so()
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1), ("ParazitPlus", 1)]);
        rig.StepWithFrame(1);
        // Read after a single step, before the first bonus, so it serves as the plain value for
        // the comparisons below.
        float stealth = rig.Jet.Stealth;
        // The cycle starts with its 3 s pause. 155 steps make 3.1 s, so the bonus is on; 1500 more
        // reach 33.1 s, just past the 30 s of jamming, so it is off; the last 155 reach 36.2 s,
        // where it is on again.
        rig.StepWithFrame(3 * 50 + 5);
        Assert.Equal(stealth + rig.Jet.Jamming.tempStealth, rig.Jet.Stealth);
        Assert.Equal(Jamming.JammingOn, rig.Jet.Jamming.parazitState);
        rig.StepWithFrame(30 * 50);
        Assert.Equal(stealth, rig.Jet.Stealth);
        Assert.Equal("", rig.Jet.Jamming.parazitState);
        rig.StepWithFrame(3 * 50 + 5);
        Assert.Equal([EventTypes.On, EventTypes.Off, EventTypes.On], rig.Events.OfType(EventTypes.Jamming).Select(e => e.Detail));
        // The event carries the total stealth with the bonus added, not the bonus alone.
        Assert.Equal(stealth + rig.Jet.Jamming.tempStealth, rig.Events.OfType(EventTypes.Jamming).First().Value);
    }
}
