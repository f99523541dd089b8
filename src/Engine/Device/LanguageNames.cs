using System.Globalization;

namespace Airvantorix.Engine.Device;

/// <summary>
/// English names of languages by their ISO 639-1 code. The runtime may run without culture data
/// (invariant globalization), so the names the game shows and sends are kept here.
/// </summary>
internal static class LanguageNames
{
    private static readonly Dictionary<string, string> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["az"] = "Azerbaijani", ["be"] = "Belarusian",
        ["bg"] = "Bulgarian", ["bn"] = "Bangla", ["bs"] = "Bosnian", ["ca"] = "Catalan",
        ["cs"] = "Czech", ["cy"] = "Welsh", ["da"] = "Danish", ["de"] = "German",
        ["el"] = "Greek", ["en"] = "English", ["eo"] = "Esperanto", ["es"] = "Spanish",
        ["et"] = "Estonian", ["eu"] = "Basque", ["fa"] = "Persian", ["fi"] = "Finnish",
        ["fo"] = "Faroese", ["fr"] = "French", ["ga"] = "Irish", ["gl"] = "Galician",
        ["gu"] = "Gujarati", ["he"] = "Hebrew", ["hi"] = "Hindi", ["hr"] = "Croatian",
        ["hu"] = "Hungarian", ["hy"] = "Armenian", ["id"] = "Indonesian", ["is"] = "Icelandic",
        ["it"] = "Italian", ["ja"] = "Japanese", ["ka"] = "Georgian", ["kk"] = "Kazakh",
        ["km"] = "Khmer", ["kn"] = "Kannada", ["ko"] = "Korean", ["ku"] = "Kurdish",
        ["ky"] = "Kyrgyz", ["lt"] = "Lithuanian", ["lv"] = "Latvian", ["mk"] = "Macedonian",
        ["ml"] = "Malayalam", ["mn"] = "Mongolian", ["mr"] = "Marathi", ["ms"] = "Malay",
        ["mt"] = "Maltese", ["my"] = "Burmese", ["nb"] = "Norwegian", ["ne"] = "Nepali",
        ["nl"] = "Dutch", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pa"] = "Punjabi",
        ["pl"] = "Polish", ["ps"] = "Pashto", ["pt"] = "Portuguese", ["ro"] = "Romanian",
        ["ru"] = "Russian", ["si"] = "Sinhala", ["sk"] = "Slovak", ["sl"] = "Slovenian",
        ["sq"] = "Albanian", ["sr"] = "Serbian", ["sv"] = "Swedish", ["sw"] = "Swahili",
        ["ta"] = "Tamil", ["te"] = "Telugu", ["tg"] = "Tajik", ["th"] = "Thai",
        ["tk"] = "Turkmen", ["tl"] = "Filipino", ["tr"] = "Turkish", ["uk"] = "Ukrainian",
        ["ur"] = "Urdu", ["uz"] = "Uzbek", ["vi"] = "Vietnamese", ["zh"] = "Chinese",
        ["zu"] = "Zulu",
    };

    /// <summary>
    /// The user's language: from the UI culture when the runtime has one, otherwise from the POSIX
    /// locale variables (LC_ALL, then LC_MESSAGES, then LANG). "English" when nothing names a language.
    /// </summary>
    public static string ForUser(string uiCultureName, Func<string, string?> getEnv)
    {
        var locale = !string.IsNullOrEmpty(uiCultureName)
            ? uiCultureName
            : FirstSet(getEnv, "LC_ALL", "LC_MESSAGES", "LANG");
        return ForLocale(locale);
    }

    /// <summary>"de-DE", "de_DE.UTF-8", "sr@latin" and "de" all name German.</summary>
    public static string ForLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "English";
        var code = locale.Split('-', '_', '.', '@')[0].Trim();
        if (code.Length == 0 || code is "C" or "POSIX") return "English";
        if (ByCode.TryGetValue(code, out var name)) return name;
        try
        {
            var culture = CultureInfo.GetCultureInfo(code);
            if (!culture.Equals(CultureInfo.InvariantCulture) && !string.IsNullOrEmpty(culture.EnglishName)) return culture.EnglishName;
        }
        catch (CultureNotFoundException)
        {
            // No culture data for it: fall through.
        }
        return "Unknown";
    }

    private static string? FirstSet(Func<string, string?> getEnv, params string[] names)
    {
        foreach (var name in names)
        {
            var value = getEnv(name);
            if (!string.IsNullOrWhiteSpace(value)) return value;
        }
        return null;
    }
}
