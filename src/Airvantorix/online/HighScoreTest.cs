using System.Globalization;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Online;

/// <summary>One laid-out line of the top table: its texts, its colour, its flag and rank pictures.</summary>
public sealed record TableRow(string Rank, string Name, string Score, Color32 Colour, bool HasFlagCell, Texture? Flag, Texture? Insignia, bool Own);

/// <summary>
/// The leaderboard screen's controller and the owner of the leaderboard flows: "StartLoad" fetches the table,
/// "OnHighscoreLoaded" lays it out (green at the top to red at the bottom, the player's own row in yellow, a flag
/// and the rank's insignia per row), and "HighscorePost" starts the synchronisation for a player with a name
/// and an e-mail.
/// </summary>
public sealed class HighScoreTest : Behaviour
{
    public const string Connecting = "Connecting ...";
    public static readonly Color32 OwnRow = new(255, 235, 4, 255);

    public TextLabel? connectingToServer;
    public Color32 col;

    private readonly List<TableRow> _rows = [];

    /// <summary>The table as last laid out.</summary>
    public IReadOnlyList<TableRow> Rows => _rows;
    /// <summary>Counts the tables laid out, so the view knows when to start again from the top.</summary>
    public int TableVersion { get; private set; }

    private GameSetting Setting => GameSetting.Instance;
    private LeaderboardClient? Client => GetBehaviour<HighscoreSaver>();
    private TextureLibrary Pictures => Scene.Services.Get<TextureLibrary>() ?? TextureLibrary.Shared;

    protected override void OnCreate() =>
        connectingToServer ??= Scene.FindIncludingInactive("Text_Connecting")?.GetBehaviour<TextLabel>();

    public void StartLoad()
    {
        if (connectingToServer is not null && Setting.DBT == 0) connectingToServer.Text = Connecting;
        Client?.loadScores(this);
    }

    public void HighscorePost()
    {
        try
        {
            if (Setting.UserID.Length == 0) Setting.UserID = Setting.YourEmail;
            if (Setting.UserID.Length < 3 || GetBehaviour<HighscoreSaver>() is not { } client) return;
            var n = CultureInfo.InvariantCulture;
            client.postScore(new Highscore(Setting.YourName, Setting.YourDegree, Setting.BestScore.ToString(n), Setting.YourEmail,
                Setting.YourPhone, Setting.UserID, Setting.YourFlags, "0", Setting.PurchCoins.ToString(n), client.deviceID, client.appInfo), this);
        }
        catch (Exception e) { Log.WriteOnce("highscore-post", $"Leaderboard: the synchronisation did not start ({e.Message})."); }
    }

    /// <summary>The flag picture of a country, or none.</summary>
    public Texture? Flags(string flag) => Pictures.Load(GameSetting.FlagsFolder + "\\" + flag);

    public void OnHighscoreLoaded(List<Highscore> highscores)
    {
        if (Setting.DBT != 0) return;
        try
        {
            if (connectingToServer is not null) connectingToServer.Text = "";
            _rows.Clear();
            TableVersion++;
            int n = highscores.Count;
            string me = Setting.UserID;
            for (int k = 0; k < n; k++)
            {
                var h = highscores[k];
                col = Lerp(new Color32(0, 255, 0), new Color32(255, 0, 0), (k + 1) / (float)n);
                bool own = h.userid is { Length: > 0 } id && id == me;
                var flagName = h.flags ?? "";
                var rank = Ranks.Table.FirstOrDefault(r => r.Title == h.degree);
                _rows.Add(new TableRow(
                    "   " + (k + 1).ToString(CultureInfo.InvariantCulture) + "  -  " + h.degree,
                    "   " + h.name + "    ",
                    "   " + h.score,
                    own ? OwnRow : col,
                    flagName.Length > 0, flagName.Length > 0 ? Flags(flagName) : null,
                    rank is null ? null : Pictures.Load(rank.PicturePath), own));
            }
        }
        catch (Exception e) { Log.WriteOnce("highscore-table", $"Leaderboard: the table stopped where it was ({e.Message})."); }
    }

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new Color32(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }
}

/// <summary>
/// The top table on the leaderboard screen: the rows of <see cref="HighScoreTest"/>, each with its flag (a clear
/// cell when the flag has no picture), the rank's insignia, position and title, name and score, scrolled by the
/// wheel, the arrows and the d-pad.
/// </summary>
public sealed class LeaderboardTable : Widget
{
    public const int VisibleRows = 10;

    private int _first, _version = -1;
    private (int, int) _moreFor = (-1, -1);
    private string _more = "";

    public HighScoreTest? Source { get; set; }
    public override bool Focusable => true;
    public int FirstRow => _first;

    private int Count => Source?.Rows.Count ?? 0;

    private void ScrollBy(int rows) => _first = Math.Clamp(_first + rows, 0, Math.Max(0, Count - VisibleRows));

    protected override void OnWheel(float amount) => ScrollBy(-(int)MathF.Sign(amount) * 3);

    protected override bool OnNavigate(NavigateDirection d)
    {
        if (d is NavigateDirection.Left or NavigateDirection.Right) return false;
        int before = _first;
        ScrollBy(d == NavigateDirection.Up ? -1 : 1);
        return _first != before || d == NavigateDirection.Down && Count > VisibleRows;
    }

    protected override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        if (Source is null) return;
        if (_version != Source.TableVersion) { _version = Source.TableVersion; _first = 0; }
        layer.FillRect(rect, new Color32(6, 10, 18, 200));
        layer.DrawFrame(rect, 1, IsFocused ? theme.Focus : new Color32(124, 222, 255, 120));
        int h = layer.ScreenHeight;
        float rowH = rect.Height / VisibleRows;
        var rows = Source.Rows;
        var style = new TextStyle(WidgetTheme.Scale(17, h), Color32.White, TextAlignment.MiddleLeft, Bold: true);
        for (int i = 0; i < VisibleRows && _first + i < rows.Count; i++)
        {
            var r = rows[_first + i];
            var line = new RectF(rect.X, rect.Y + i * rowH, rect.Width, rowH);
            if (r.Own) layer.FillRect(line.Inset(2), new Color32(255, 235, 4, 40));
            layer.FillRect(new RectF(line.X + 8, line.YMax - 1, line.Width - 16, 1), new Color32(124, 222, 255, 40));
            float pad = rowH * 0.15f, cell = rowH - 2 * pad;
            if (r.HasFlagCell)
                layer.DrawTexture(new RectF(line.X + 10, line.Y + pad + cell * 0.1f, cell * 1.5f, cell * 0.8f), r.Flag, r.Flag is null ? Color32.Clear : Color32.White);
            if (r.Insignia is not null) layer.DrawTexture(new RectF(line.X + 14 + cell * 1.5f, line.Y + pad, cell, cell), r.Insignia);
            float x0 = line.X + 22 + cell * 2.5f;
            layer.Label(new RectF(x0, line.Y, line.Width * 0.42f, rowH), r.Rank, style with { Color = r.Colour });
            layer.Label(new RectF(line.X + line.Width * 0.52f, line.Y, line.Width * 0.3f, rowH), r.Name, style with { Color = r.Colour });
            layer.Label(new RectF(line.X + line.Width * 0.8f, line.Y, line.Width * 0.18f, rowH), r.Score, style with { Color = r.Colour, Alignment = TextAlignment.MiddleRight });
        }
        if (rows.Count == 0) return;
        if (_moreFor != (_first, rows.Count))
        {
            _moreFor = (_first, rows.Count);
            _more = (_first + 1).ToString(CultureInfo.InvariantCulture) + " – " + Math.Min(rows.Count, _first + VisibleRows).ToString(CultureInfo.InvariantCulture)
                + " of " + rows.Count.ToString(CultureInfo.InvariantCulture);
        }
        layer.Label(new RectF(rect.X, rect.YMax + 4, rect.Width, rowH * 0.6f), _more, new TextStyle(WidgetTheme.Scale(13, h), theme.Placeholder, TextAlignment.MiddleRight));
    }
}
