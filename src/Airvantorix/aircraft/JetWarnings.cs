using System.Collections;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Radar;
using Airvantorix.Weapons;

namespace Airvantorix.Aircraft;

/// <summary>
/// The pilot's warnings of a threat: a missile closing in (its sound, a red line naming a heat seeker or a
/// radar missile, and the warning icon, all cleared three seconds before the sound's end) and a radar lock
/// (a quieter sound and a vermilion line naming an aerial enemy or a ground air defence, cleared when the sound
/// ends). The lines go to the event line "GameEvents_Text"; a threat of another kind leaves its text as it is.
/// </summary>
public sealed class JetWarnings
{
    public const string EventTextName = "GameEvents_Text", WarningImageName = "Image_warning";
    public const string HeatMissileWarning = "Warning : Heat Seeking Missile !";
    public const string MissileWarning = "Warning : Missile !";
    public const string AirLockWarning = "Warning : Locking Aerial Enemy Radar";
    public const string GroundLockWarning = "Warning : Locking Ground Air Defence";
    public const string WarningIconPath = "UI\\warningIcon1";
    public const float LockVolume = 0.35f;

    public AudioClip? enemyMissileAlert_fx, enemyRadarLockedAlert_fx;
    public TextLabel? GameEvents_Text;
    public Image? Image_warning;

    /// <summary>A copy of the jet warns with the same sounds on the widgets its own start-up finds.</summary>
    public JetWarnings CopyFor() => new() { enemyMissileAlert_fx = enemyMissileAlert_fx, enemyRadarLockedAlert_fx = enemyRadarLockedAlert_fx };

    /// <summary>Start-up: the event line and the warning icon by their names; the icon hidden.</summary>
    public void Bind(Scene scene)
    {
        GameEvents_Text = scene.FindIncludingInactive(EventTextName)?.GetBehaviour<TextLabel>();
        Image_warning = scene.FindIncludingInactive(WarningImageName)?.GetBehaviour<Image>();
        Image_warning?.Object.SetActive(false);
    }

    /// <summary>The line a closing missile calls for: a heat seeker and a beyond-visual-range radar missile name
    /// themselves; any other kind (a ground-to-air missile) names nothing and leaves the line as it was.</summary>
    public static string? LineFor(SceneObject? missile) =>
        missile is null || missile.IsDestroyed ? null
        : missile.GetBehaviour<HeatMissile>() is not null ? HeatMissileWarning
        : missile.GetBehaviour<BVRmissile>() is not null ? MissileWarning
        : null;

    /// <summary>Clears the event line (at death).</summary>
    public void ClearLine()
    {
        if (GameEvents_Text is not null) GameEvents_Text.Text = "";
    }

    /// <summary>
    /// The missile warning. <paramref name="kind"/> is the line for the missile's kind (none for a kind that
    /// names nothing); <paramref name="icon"/> the picture "UI\warningIcon1".
    /// </summary>
    public IEnumerator EnemyMissileAlert(string? kind, bool alive, AudioSource? sound, Texture? icon)
    {
        if (enemyMissileAlert_fx is { } clip && alive) sound?.PlayOneShot(clip);
        if (GameEvents_Text is { } line)
        {
            if (kind is not null) line.Text = kind;
            line.Color = HudPalette.Danger;
        }
        if (Image_warning is { } image)
        {
            image.Texture = icon;
            image.Object.SetActive(true);
        }
        yield return Wait.Seconds((enemyMissileAlert_fx?.Length ?? 0f) - 3f);
        if (GameEvents_Text is { } after)
        {
            after.Text = "";
            after.Color = Color32.White;
        }
        if (Image_warning is { } shown)
        {
            shown.Texture = null;
            shown.Object.SetActive(false);
        }
    }

    /// <summary>The radar-lock warning for a unit of tag <paramref name="tag"/>.</summary>
    public IEnumerator isLockedToTarget(string? tag, bool alive, AudioSource? sound)
    {
        if (enemyRadarLockedAlert_fx is { } clip && alive)
        {
            sound?.PlayOneShot(clip, LockVolume);
            if (GameEvents_Text is { } red) red.Color = HudPalette.Danger;
        }
        if (GameEvents_Text is { } line)
        {
            if (tag == Tags.airenemy) line.Text = AirLockWarning;
            else if (tag == Tags.groundenemy) line.Text = GroundLockWarning;
        }
        yield return Wait.Seconds(enemyRadarLockedAlert_fx?.Length ?? 0f);
        if (GameEvents_Text is { } after)
        {
            after.Text = "";
            after.Color = Color32.White;
        }
    }
}
