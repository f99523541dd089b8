using System.Collections;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Aircraft;

/// <summary>
/// What the pilot sees and hears of a hit: blood over the visor (the heavy picture for a hit above 40, the
/// light one for a lesser hit above 5 while not crashing), a cracked windscreen where a bullet struck, both
/// fading as 255 / t² over six seconds, and heavy breathing once the blood has faded if the jet still lives.
/// None of them show while the view is the camera that looks from the target.
/// </summary>
public sealed class ScreenEffects
{
    public const string Blood1Name = "Blood_1_Image", Blood2Name = "Blood_2_Image", BrokenGlassName = "BrokenGlass_1_Image";
    /// <summary>Hits above this show the heavy blood; hits above <see cref="LightHit"/> the light one.</summary>
    public const float HeavyHit = 40f, LightHit = 5f;
    /// <summary>The fade's clock runs from 1 to this, in frame seconds.</summary>
    public const float FadeEnd = 7f;

    /// <summary>The heavy (0) and light (1) blood pictures.</summary>
    public OverlayImage?[] DamageBlood_img = new OverlayImage?[2];
    public OverlayImage? BrokenGlass_1_Image;
    /// <summary>Played once after the blood has faded.</summary>
    public AudioClip? BreathingSounds;

    /// <summary>A copy of the jet breathes the same and shows the pictures its own start-up finds.</summary>
    public ScreenEffects CopyFor() => new() { BreathingSounds = BreathingSounds };

    /// <summary>Start-up: the pictures by their names, hidden.</summary>
    public void Bind(Scene scene)
    {
        DamageBlood_img[0] = Find(scene, Blood1Name);
        DamageBlood_img[1] = Find(scene, Blood2Name);
        BrokenGlass_1_Image = Find(scene, BrokenGlassName);
    }

    private static OverlayImage? Find(Scene scene, string name)
    {
        var image = scene.FindIncludingInactive(name)?.GetBehaviour<OverlayImage>();
        image?.Object.SetActive(false);
        return image;
    }

    /// <summary>The blood picture a hit of <paramref name="damage"/> shows (0 heavy, 1 light), or −1 for none.</summary>
    public static int BloodFor(float damage, bool crashing) =>
        damage > HeavyHit ? 0 : damage > LightHit && !crashing ? 1 : -1;

    /// <summary>Whether the view shows the pilot's screen effects (not from the target's camera).</summary>
    public static bool Shown(Scene scene) => scene.MainCamera?.Object.Name != SceneNames.EnemyCamera;

    /// <summary>Fades a blood picture in red; afterwards the pilot breathes hard if the jet is not dead.</summary>
    public IEnumerator BloodShow(OverlayImage? image, SceneObject jet, AudioSource? sound)
    {
        if (image is null) yield break;
        image.Object.SetActive(true);
        float t = 1f;
        while (t < FadeEnd)
        {
            image.Color = new Color32(255, 0, 0, Fade(t));
            t += jet.Scene.Clock.FrameDeltaTime;
            yield return Wait.Frame;
        }
        image.Object.SetActive(false);
        if (!jet.CompareTag(Tags.Dead) && BreathingSounds is not null) sound?.PlayOneShot(BreathingSounds);
    }

    /// <summary>A crack somewhere across the middle of the screen, turned any way, fading in white.</summary>
    public IEnumerator BrokenGlassShow(OverlayImage? image, Scene scene)
    {
        if (image is null) yield break;
        image.Object.SetActive(true);
        var random = scene.Random;
        float x = random.Range(0.1f, 0.9f);
        int height = Math.Max(2, scene.Screen.Height);
        float y = random.Range(1, height) / (float)height;
        image.CentreOn(x, y);
        image.Rotation = random.Range(1, 360);
        float t = 1f;
        while (t < FadeEnd)
        {
            image.Color = new Color32(255, 255, 255, Fade(t));
            t += scene.Clock.FrameDeltaTime;
            yield return Wait.Frame;
        }
        image.Object.SetActive(false);
    }

    /// <summary>255 / t² as an 8-bit opacity.</summary>
    public static byte Fade(float t) => (byte)Math.Clamp(255f / (t * t), 0f, 255f);
}
