using Airvantorix.Aircraft.Controls;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.View;

namespace Airvantorix.Content.Scenes;

/// <summary>
/// The camera buttons of a mission, in a row at the top right beside the mission's progress plate and under
/// the mirror's corner: the view (between the chase and cockpit views), the target's view, the ground spotter
/// and the rear-view mirror. The camera manager binds them by name; the view key and gamepad button keep stepping
/// through every view, and the mirror's key is written on its button.
/// </summary>
public static class CameraButtons
{
    /// <summary>Each button's name and caption, left to right.</summary>
    public static readonly (string Name, string Caption)[] Row =
    [
        (CameraManager.CameraChangeButton, "VIEW"),
        (CameraManager.EnemyShowButton, "TARGET"),
        (CameraManager.GroundShowButton, "GROUND"),
        (CameraManager.BackShowButton, "MIRROR"),
    ];

    /// <summary>Where the row starts, each button's size and the gap between them, in pixels of a 1280 × 720 screen.</summary>
    public const float Left = 826f, Top = 6f, Width = 38f, Height = 42f, Gap = 4f;

    public static void Build(Scene scene, SceneObject parent)
    {
        var art = ControlArt.Instance;
        var bindings = PlayerActions.Of(scene)?.Bindings ?? new ControlBindings();
        for (int i = 0; i < Row.Length; i++)
        {
            var (name, caption) = Row[i];
            if (name == CameraManager.BackShowButton && MissionHudBuilder.KeyOf(bindings, PlayerAction.RearView) is { Length: > 0 } key) caption += "\n" + key;
            var o = scene.CreateObject(name, parent);
            o.AddBehaviour(new Button
            {
                Anchor = new RectF((Left + i * (Width + Gap)) / 1280f, Top / 720f, Width / 1280f, Height / 720f), Navigable = false,
                Background = art.WideKey, HeldBackground = art.WideKeyLit, Caption = caption, FontSize = 9, CaptionBold = true,
                CaptionColor = ControlArt.Caption,
            });
        }
    }
}
