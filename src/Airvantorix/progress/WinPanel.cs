using System.Globalization;
using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Progress;

/// <summary>
/// The card of the win panel: the mission's success line, the rank held with its insignia, what the win
/// paid (mission score, career score, gold, the mission it opened) and how to leave. It reads the
/// store's <see cref="GameSetting.Win"/> report, so it shows what was really paid; its texts are built
/// once per win, and drawing allocates nothing. Laid out for a 720-line screen and scaled to the real
/// height, centred whatever the screen's shape.
/// </summary>
public sealed class WinPanel : Widget
{
    public const string Title = "MISSION COMPLETE";
    public const string FreeFlightTitle = "SORTIE COMPLETE";
    public const string LeaveHint = "Pause: restart or leave";
    public const string LeaveKey = "ESC";

    private const float CardWidth = 540f, CardHeight = 446f, HeaderHeight = 84f;

    private GameSetting? _setting;
    private WinReport? _shown;
    private Texture? _insignia;
    private int _insigniaSize;
    private string _subtitle = "", _rankTitle = "";
    private readonly string[] _names = ["Mission score", "Career score", "Gold", "Missions"];
    private readonly string[] _values = ["", "", "", ""];

    public WinPanel() => Anchor = RectF.Unit;

    public override bool BlocksPointer => false;

    /// <summary>The store whose report is shown; found at start-up when not handed over.</summary>
    public GameSetting? Setting { get => _setting; set => _setting = value; }

    /// <summary>
    /// Paints insignia N at a size in pixels, so the card shows it sharp at the screen's own size; without it
    /// the card shows the picture registered for the rank, scaled.
    /// </summary>
    public Func<int, int, Texture>? PaintInsignia { get; set; }

    /// <summary>The report the card shows now (none before the win).</summary>
    public WinReport? Shown => _shown;

    protected override void OnStart() => _setting ??= Scene.FindBehaviour<GameSetting>();

    protected override void OnWidgetUpdate(Engine.Input.InputState? input, float deltaSeconds) => Refresh();

    private void Refresh()
    {
        if (_setting?.Win is { } report && !ReferenceEquals(report, _shown)) Fill(report);
    }

    private void Fill(WinReport r)
    {
        _shown = r;
        var n = CultureInfo.InvariantCulture;
        _subtitle = (r.FreeFlight ? "FREE FLIGHT" : "MISSION " + r.Mission.ToString(n)) + "   ·   " + GameSetting.WonProgressText.Trim();
        _rankTitle = r.Rank?.Title ?? "";
        _insignia = null;
        _values[0] = r.Score.ToString("N0", n);
        _values[1] = "+" + r.BestScoreAdded.ToString("N0", n) + "   (" + r.BestScore.ToString("N0", n) + ")";
        _values[2] = "+" + r.GoldAdded.ToString("N0", n) + "   (" + r.Gold.ToString("N0", n) + ")";
        _values[3] = r.FreeFlight ? "none open in free flight"
            : r.Unlocked >= GameSetting.AllMissionsOpen ? "all missions open"
            : r.Unlocked > 0 ? "mission " + r.Unlocked.ToString(n) + " open"
            : "already open";
    }

    protected override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        Refresh();
        if (_shown is not { } report) return;
        float u = layer.ScreenHeight / WidgetTheme.ReferenceHeight;
        var card = new RectF(rect.Center.X - CardWidth * u / 2, rect.Center.Y - CardHeight * u / 2, CardWidth * u, CardHeight * u);
        int h = layer.ScreenHeight;

        // Card, header band and frame, with amber brackets at the corners.
        layer.FillRect(card, ScorePalette.Card);
        layer.FillRect(new RectF(card.X, card.Y, card.Width, HeaderHeight * u), ScorePalette.Header);
        layer.FillRect(new RectF(card.X, card.Y + HeaderHeight * u, card.Width, MathF.Max(1f, 2f * u)), ScorePalette.Amber with { A = 200 });
        layer.DrawFrame(card, MathF.Max(1f, 1.5f * u), ScorePalette.Edge with { A = 190 });
        Brackets(layer, card.Inset(-4f * u), 22f * u, MathF.Max(2f, 3f * u), ScorePalette.Amber);

        layer.Label(new RectF(card.X, card.Y + 10f * u, card.Width, 44f * u), report.FreeFlight ? FreeFlightTitle : Title,
            new TextStyle(WidgetTheme.Scale(32, h), ScorePalette.Amber, TextAlignment.MiddleCenter, Bold: true));
        layer.Label(new RectF(card.X, card.Y + 52f * u, card.Width, 24f * u), _subtitle,
            new TextStyle(WidgetTheme.Scale(15, h), ScorePalette.Caption, TextAlignment.MiddleCenter, Bold: true));

        // The rank: insignia and title.
        float top = card.Y + HeaderHeight * u + 20f * u;
        float side = 112f * u;
        var badge = new RectF(card.X + 34f * u, top, side, side);
        if (Insignia(report, (int)MathF.Round(side)) is { } picture) layer.DrawTexture(badge, picture);
        float textX = badge.XMax + 22f * u, textW = card.XMax - 30f * u - textX;
        layer.Label(new RectF(textX, top + 14f * u, textW, 20f * u), "RANK", new TextStyle(WidgetTheme.Scale(13, h), ScorePalette.Quiet, TextAlignment.MiddleLeft, Bold: true));
        layer.Label(new RectF(textX, top + 36f * u, textW, 34f * u), _rankTitle, new TextStyle(WidgetTheme.Scale(24, h), Color32.White, TextAlignment.MiddleLeft, Bold: true));
        if (report.Promoted)
            layer.Label(new RectF(textX, top + 72f * u, textW, 22f * u), "PROMOTED", new TextStyle(WidgetTheme.Scale(15, h), ScorePalette.Amber, TextAlignment.MiddleLeft, Bold: true));

        // What the win paid, one row each.
        float rowTop = top + side + 18f * u, rowHeight = 34f * u;
        var nameStyle = new TextStyle(WidgetTheme.Scale(16, h), ScorePalette.Quiet, TextAlignment.MiddleLeft);
        var valueStyle = new TextStyle(WidgetTheme.Scale(17, h), Color32.White, TextAlignment.MiddleRight, Bold: true);
        float left = card.X + 34f * u, width = card.Width - 68f * u;
        for (int i = 0; i < _names.Length; i++)
        {
            var row = new RectF(left, rowTop + i * rowHeight, width, rowHeight);
            layer.FillRect(new RectF(row.X, row.YMax - 1f, row.Width, 1f), ScorePalette.Edge with { A = 50 });
            layer.Label(row, _names[i], nameStyle);
            layer.Label(row, _values[i], i == 2 ? valueStyle with { Color = ScorePalette.Amber } : valueStyle);
        }

        // How to leave: the key in a cap, then what it does.
        var hintStyle = new TextStyle(WidgetTheme.Scale(15, h), ScorePalette.Caption, TextAlignment.MiddleLeft);
        var keyStyle = hintStyle with { Bold = true, Alignment = TextAlignment.MiddleCenter };
        var keySize = layer.MeasureText(LeaveKey, keyStyle);
        var hintSize = layer.MeasureText(LeaveHint, hintStyle);
        float capW = keySize.X + 16f * u, capH = keySize.Y + 6f * u, gap = 12f * u;
        float x = card.Center.X - (capW + gap + hintSize.X) / 2f, y = card.YMax - 26f * u - capH / 2f;
        var cap = new RectF(x, y, capW, capH);
        layer.FillRect(cap, new Color32(30, 48, 72, 230));
        layer.DrawFrame(cap, MathF.Max(1f, 1.2f * u), ScorePalette.Edge);
        layer.Label(cap, LeaveKey, keyStyle);
        layer.Label(new RectF(cap.XMax + gap, y, hintSize.X + 4f, capH), LeaveHint, hintStyle);
    }

    /// <summary>The rank's insignia at this size: painted once per size when a painter was given, else the registered picture.</summary>
    private Texture? Insignia(WinReport report, int size)
    {
        if (report.Rank is not { } rank) return null;
        if (_insignia is not null && (_insigniaSize == size || PaintInsignia is null)) return _insignia;
        _insigniaSize = size;
        _insignia = PaintInsignia is { } paint && size >= 16 ? paint(rank.Insignia, size) : _setting?.Pictures.Load(rank.PicturePath);
        return _insignia;
    }

    private static void Brackets(DrawingLayer layer, RectF r, float length, float thickness, Color32 colour)
    {
        Span<Vector2> corners = [new(r.X, r.Y), new(r.XMax, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax)];
        foreach (var c in corners)
        {
            float sx = c.X <= r.X ? 1f : -1f, sy = c.Y <= r.Y ? 1f : -1f;
            layer.FillRect(Norm(c.X, c.Y, sx * length, sy * thickness), colour);
            layer.FillRect(Norm(c.X, c.Y, sx * thickness, sy * length), colour);
        }
    }

    /// <summary>A rectangle from a corner and a signed size.</summary>
    private static RectF Norm(float x, float y, float w, float h) =>
        new(w < 0 ? x + w : x, h < 0 ? y + h : y, MathF.Abs(w), MathF.Abs(h));
}
