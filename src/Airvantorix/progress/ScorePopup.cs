using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Progress;

/// <summary>
/// The "+points" pop-up of a kill, driven by the store through its animation controller ("state" 1
/// shows it, 0 hides it) and its label. Each new text pops in a size larger and settles, rises a little,
/// and fades out before the store hides it; a shadow copy keeps it readable over bright sky. Runs on
/// scaled time, as the store's reset does, and changes only properties, so a frame allocates nothing.
/// </summary>
public sealed class ScorePopup : Behaviour
{
    public const string Shown = "Shown";
    public const string Hidden = "Hidden";

    private const float PopSeconds = 0.16f, RiseSeconds = 0.35f, FadeFrom = 2.65f, FadeSeconds = 0.4f;
    private const float PopGrowth = 0.45f, RisePixels = 10f;

    private RectF _rest;
    private int _size;
    private Color32 _colour;
    private string? _last;
    private float _age;

    public AnimationController Controller { get; set; } = null!;
    public TextLabel Label { get; set; } = null!;
    public TextLabel? Shadow { get; set; }
    /// <summary>Shadow offset in pixels at a 720-line screen.</summary>
    public float ShadowOffset { get; set; } = 2f;

    /// <summary>The controller's two states, entered as the store sets "state".</summary>
    public static void AddStates(AnimationController controller)
    {
        controller.AddTransition(AnimationController.AnyState, Shown, GameSetting.ScoreAnimState, 1);
        controller.AddTransition(AnimationController.AnyState, Hidden, GameSetting.ScoreAnimState, 0);
        controller.Play(Hidden);
    }

    /// <summary>Seconds since the text shown now first appeared.</summary>
    public float Age => _age;

    protected override void OnStart()
    {
        _rest = Label.Anchor;
        _size = Label.FontSize;
        _colour = Label.Color;
        Label.Object.SetActive(false);
        Shadow?.Object.SetActive(false);
    }

    protected override void OnFrame()
    {
        bool shown = Controller.State == Shown && Label.Text.Length > 0;
        Label.Object.SetActive(shown);
        Shadow?.Object.SetActive(shown);
        if (!shown)
        {
            _last = null;
            return;
        }
        if (!ReferenceEquals(Label.Text, _last))
        {
            _last = Label.Text;
            _age = 0f;
        }
        else _age += Clock.FrameDeltaTime;

        float pop = _age < PopSeconds ? 1f + PopGrowth * Square(1f - _age / PopSeconds) : 1f;
        float alpha = Math.Clamp(1f - (_age - FadeFrom) / FadeSeconds, 0f, 1f);
        float t = Math.Clamp(_age / RiseSeconds, 0f, 1f);
        float rise = RisePixels * t * t * (3f - 2f * t) / WidgetTheme.ReferenceHeight;

        Label.FontSize = (int)MathF.Round(_size * pop);
        Label.Color = _colour with { A = (byte)(_colour.A * alpha) };
        Label.Anchor = _rest with { Y = _rest.Y - rise };
        if (Shadow is { } shadow)
        {
            float dy = ShadowOffset / WidgetTheme.ReferenceHeight;
            shadow.Text = Label.Text;
            shadow.FontSize = Label.FontSize;
            shadow.Color = new Color32(0, 0, 0, (byte)(170 * alpha));
            shadow.Anchor = Label.Anchor with { X = _rest.X + dy * 9f / 16f, Y = Label.Anchor.Y + dy };
        }
    }

    private static float Square(float x) => x * x;
}
