using System.Text.Json;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Progress;

/// <summary>
/// Values chosen when the game is built, kept out of the logic in one configuration file,
/// "airvantorix.settings.json", next to the executable. Every member is optional in the file;
/// a member that is missing keeps its default, a member of the wrong kind keeps its default and
/// says so in the log. Defaults:
/// <list type="bullet">
/// <item><c>passPhrase</c> "6031978426@!qmkzd" — keys the enciphered store values; changing it makes
/// values written with the old phrase unreadable (they read as 0).</item>
/// <item><c>leaderboardBaseAddress</c> "http://127.0.0.1:5080/" — the leaderboard service.</item>
/// <item><c>developerStorePage</c> "https://play.google.com/store/apps/developer?id=Airvantorix".</item>
/// <item><c>telegramPage</c> "https://t.me/airvantorix".</item>
/// <item><c>instagramPage</c> "https://www.instagram.com/airvantorix/".</item>
/// <item><c>gameStorePagePrefix</c> "https://play.google.com/store/apps/details?id=" — followed by
/// the application identifier it opens this game's own store page.</item>
/// <item><c>advertGameId</c> "4281657" — the game's identifier at the advert service.</item>
/// </list>
/// </summary>
public sealed record BuildSettings
{
    public const string FileName = "airvantorix.settings.json";
    public const string DefaultPassPhrase = "6031978426@!qmkzd";

    public string PassPhrase { get; init; } = DefaultPassPhrase;
    public string LeaderboardBaseAddress { get; init; } = "http://127.0.0.1:5080/";
    public string DeveloperStorePage { get; init; } = "https://play.google.com/store/apps/developer?id=Airvantorix";
    public string TelegramPage { get; init; } = "https://t.me/airvantorix";
    public string InstagramPage { get; init; } = "https://www.instagram.com/airvantorix/";
    public string GameStorePagePrefix { get; init; } = "https://play.google.com/store/apps/details?id=";
    public string AdvertGameId { get; init; } = "4281657";

    public static BuildSettings Defaults { get; } = new();

    private static BuildSettings? _current;

    /// <summary>
    /// The settings of this run: loaded on first use from the file next to the executable, unless
    /// the host has set them first (a host with its own configuration path, or a test).
    /// </summary>
    public static BuildSettings Current
    {
        get => _current ??= Load(Path.Combine(AppContext.BaseDirectory, FileName));
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The file's settings; a missing or unusable file gives the defaults and one log line.</summary>
    public static BuildSettings Load(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                Log.WriteOnce($"buildsettings-missing:{path}", $"Settings: {path} not found; using the built-in defaults.");
                return Defaults;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e)
        {
            Log.WriteOnce($"buildsettings-unreadable:{path}", $"Settings: {path} cannot be read ({e.Message}); using the built-in defaults.");
            return Defaults;
        }

        if (!TryParse(text, out var settings, out var problems))
        {
            Log.WriteOnce($"buildsettings-bad:{path}", $"Settings: {path} is unusable ({problems}); using the built-in defaults.");
            return Defaults;
        }
        if (problems.Length > 0)
            Log.WriteOnce($"buildsettings-partial:{path}", $"Settings: {path}: {problems}; those members keep their defaults.");
        return settings;
    }

    /// <summary>
    /// Parses the file's text. False when it is not a JSON object at all; otherwise true, with
    /// <paramref name="problems"/> naming the members that were ignored (empty when none).
    /// </summary>
    public static bool TryParse(string text, out BuildSettings settings, out string problems)
    {
        settings = Defaults;
        problems = "";
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problems = $"not JSON: {e.Message}";
            return false;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems = "the top level is not a JSON object";
                return false;
            }

            var ignored = new List<string>();
            var root = document.RootElement;
            // Members are matched by their camel-case names; a bad one never reveals its value in the log.
            string Text(string name, string fallback)
            {
                if (!root.TryGetProperty(name, out var value)) return fallback;
                if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } s) return s;
                ignored.Add($"\"{name}\" is not a non-empty text");
                return fallback;
            }

            var d = Defaults;
            settings = new BuildSettings
            {
                PassPhrase = Text("passPhrase", d.PassPhrase),
                LeaderboardBaseAddress = Text("leaderboardBaseAddress", d.LeaderboardBaseAddress),
                DeveloperStorePage = Text("developerStorePage", d.DeveloperStorePage),
                TelegramPage = Text("telegramPage", d.TelegramPage),
                InstagramPage = Text("instagramPage", d.InstagramPage),
                GameStorePagePrefix = Text("gameStorePagePrefix", d.GameStorePagePrefix),
                AdvertGameId = Text("advertGameId", d.AdvertGameId),
            };
            problems = string.Join("; ", ignored);
            return true;
        }
    }
}
