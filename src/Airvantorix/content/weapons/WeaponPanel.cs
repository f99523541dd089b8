using Airvantorix.Aircraft.Controls;
using Airvantorix.Content.Scenes;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Weapons;

namespace Airvantorix.Content.Weapons;

/// <summary>
/// The player's weapon buttons in a row along the bottom of the mission screen, the gun nearest the stick,
/// each with its picture, its round counter and the key it answers to. They sit on the main in-game panel, so they go when it goes (at the jet's death).
/// </summary>
public static class WeaponPanel
{
    private static readonly Color32 HeatTint = new(255, 176, 92);
    private static readonly Color32 RadarTint = new(140, 204, 255);
    private static readonly Color32 GroundTint = new(214, 222, 120);
    private static readonly Color32 BombTint = new(236, 206, 140);
    private static readonly Color32 FlareTint = new(255, 244, 180);
    private static readonly Color32 GunTint = new(240, 244, 248);
    private static readonly Color32 CountColour = ControlArt.Caption;
    private static readonly Color32 KeyColour = ControlArt.Hint;

    public static void Build(Scene scene)
    {
        var parent = scene.FindIncludingInactive(SceneNames.CanvasMain) ?? scene.CreateObject("Canvas_Weapons");
        if (parent.GetBehaviour<WidgetScreen>() is null) parent.AddBehaviour(new WidgetScreen());
        var bindings = PlayerActions.Of(scene)?.Bindings ?? new ControlBindings();

        // A row along the bottom between the rudder and the manoeuvre keys, the gun nearest the stick;
        // the right of the screen belongs to the missiles' status lines.
        const float S = 70f, Gap = 6f, Top = 622f;
        float x = 236f;
        float Next() { float at = x; x += S + Gap; return at; }
        Add(scene, parent, WeaponNames.FlareButton, WeaponNames.FlareText, WeaponIcons.Flare, FlareTint, Px(Next(), Top, S, S), KeyOf(bindings, PlayerAction.Flare));
        Add(scene, parent, WeaponNames.BombButton, WeaponNames.BombText, WeaponIcons.Bomb, BombTint, Px(Next(), Top, S, S), KeyOf(bindings, PlayerAction.Bomb));
        Add(scene, parent, WeaponNames.ATGmissileButton, WeaponNames.ATGmissileText, WeaponIcons.Ground, GroundTint, Px(Next(), Top, S, S), KeyOf(bindings, PlayerAction.GroundMissile));
        Add(scene, parent, WeaponNames.BVRmissileButton, WeaponNames.BVRmissileText, WeaponIcons.Radar, RadarTint, Px(Next(), Top, S, S), KeyOf(bindings, PlayerAction.RadarMissile));
        Add(scene, parent, WeaponNames.HeatMissileButton, WeaponNames.HeatMissileText, WeaponIcons.Heat, HeatTint, Px(Next(), Top, S, S), KeyOf(bindings, PlayerAction.HeatMissile));
        Add(scene, parent, WeaponNames.GunButton, WeaponNames.GunText, WeaponIcons.Gun, GunTint, Px(Next(), Top, S, S), KeyOf(bindings, PlayerAction.Gun));
    }

    /// <summary>A rectangle given in pixels of a 1280 × 720 screen, as fractions of the screen.</summary>
    private static RectF Px(float x, float y, float w, float h) => new(x / 1280f, y / 720f, w / 1280f, h / 720f);

    private static string KeyOf(ControlBindings bindings, PlayerAction action) =>
        bindings[action].Keys is { Count: > 0 } keys ? InputNames.KeyName(keys[0]) : "";

    private static void Add(Scene scene, SceneObject parent, string buttonName, string countName, Texture icon, Color32 tint, RectF at,
        string key, int countSize = 14)
    {
        var art = ControlArt.Instance;
        var button = scene.CreateObject(buttonName, parent);
        // The pilot's keys fire the weapons themselves: the buttons are for the pointer, and stay out of keyboard focus.
        button.AddBehaviour(new Button
        {
            Anchor = at, Icon = icon, IconColor = tint, IconArea = new RectF(0.12f, 0.12f, 0.76f, 0.7f), Navigable = false,
            Background = art.SmallKey, HeldBackground = art.SmallKeyLit,
        });
        // The counter in the lower right corner, the key in the upper left, both inside the button.
        var count = scene.CreateObject(countName, button);
        count.AddBehaviour(new TextLabel
        {
            Anchor = new RectF(at.X + at.Width * 0.45f, at.Y + at.Height * 0.68f, at.Width * 0.5f, at.Height * 0.3f),
            Text = "", FontSize = countSize, Bold = true, Color = CountColour, Alignment = TextAlignment.LowerRight, WordWrap = false,
        });
        if (key.Length == 0) return;
        var hint = scene.CreateObject(buttonName + "_key", button);
        hint.AddBehaviour(new TextLabel
        {
            Anchor = new RectF(at.X + at.Width * 0.13f, at.Y + at.Height * 0.09f, at.Width * 0.8f, at.Height * 0.25f),
            Text = key, FontSize = 11, Color = KeyColour, Alignment = TextAlignment.UpperLeft, WordWrap = false,
        });
    }
}
