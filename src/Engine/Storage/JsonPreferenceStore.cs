using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Engine.Storage;

/// <summary>
/// The preference store kept in one human-readable JSON object, "prefs.json", in the data folder.
/// <para>
/// File format: each member maps a key to its value. Integers are JSON integers (<c>"Gold": 250</c>);
/// floats always carry a decimal point or an exponent (<c>"GraphicQuality": 1.0</c>, <c>1E+20</c>) and
/// are written with round-trip precision in the invariant culture, so a float never comes back as an
/// integer; texts are JSON strings. Keys are written in ordinal order.
/// </para>
/// <para>
/// Opening: a missing file is an empty store. A file that cannot be read or parsed — not JSON, not an
/// object, a duplicate key, an integer outside 32 bits or a float outside the float range — is renamed
/// to "prefs.json.corrupt-&lt;UTC time&gt;" (an earlier corrupt file is never overwritten), the store
/// starts empty and the log says so once. Members of other kinds (arrays, objects, booleans, null),
/// written by hand or by another version, are kept: reads treat them as absent (defaults), HasKey
/// sees them, and flushes write them back untouched until the game sets or deletes that key.
/// </para>
/// <para>
/// Flushing replaces the file atomically (temporary file, flush to disk, rename); a temporary file a killed game left
/// behind is removed at a later opening once it is old enough to belong to no running game. A failed flush is
/// logged once per run of failures and leaves both the old file and the values in memory as they were;
/// the next flush tries again. A flush with nothing changed writes nothing.
/// Floats that are not finite cannot be written as JSON numbers, so setting one is refused (logged
/// once per key) and the key keeps its earlier value.
/// </para>
/// Not thread-safe: the game uses its store from the game thread only.
/// </summary>
public sealed class JsonPreferenceStore : PreferenceStoreBase
{
    public const string FileName = "prefs.json";

    /// <summary>A real store is a few kilobytes; anything this large is not one of ours.</summary>
    private const long MaxFileBytes = 16 * 1024 * 1024;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // Keep non-ASCII names and texts readable in the file; it is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Func<DateTime> _utcNow;
    private readonly AtomicFile.TempOpener _openTemp;
    private readonly Action<string> _log;
    private bool _failureLogged;

    /// <summary>Set when an unreadable file could not be moved aside: we must not write over it.</summary>
    private bool _guardingUnreadableFile;

    public JsonPreferenceStore(string folder)
        : this(folder, () => DateTime.UtcNow, AtomicFile.OpenFileForWrite, Log.Write) { }

    /// <summary>For tests: a fixed clock, a temporary-file opener that can fail, and a private log.</summary>
    internal JsonPreferenceStore(string folder, Func<DateTime> utcNow, AtomicFile.TempOpener openTemp, Action<string> log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _utcNow = utcNow;
        _openTemp = openTemp;
        _log = log;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        Open();
    }

    public string Folder { get; }

    /// <summary>Full path of "prefs.json".</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved at opening, or null when the file was fine or missing.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Number of times the file was actually written (flushes with nothing to write are skipped).</summary>
    public int WriteCount { get; private set; }

    public override void Flush()
    {
        if (!Table.Changed) return;
        if (_guardingUnreadableFile)
        {
            // Try once more to move the old file out of the way; if that still fails, writing would
            // destroy the only copy of whatever it holds.
            if (File.Exists(FilePath))
            {
                if (!TryMoveAside(out var target, out var moveError))
                {
                    ReportFlushFailure($"the unreadable {FileName} could not be moved aside ({moveError})");
                    return;
                }
                SetAsidePath = target;
            }
            _guardingUnreadableFile = false;
        }

        byte[] bytes;
        try
        {
            bytes = Serialize();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            ReportFlushFailure($"a value cannot be written as JSON: {e.Message}");
            return;
        }

        if (AtomicFile.TryReplace(FilePath, bytes, createFolder: true, _openTemp, out var error))
        {
            WriteCount++;
            Table.Changed = false;
            _failureLogged = false;
        }
        else
        {
            ReportFlushFailure(error ?? "unknown error");
        }
    }

    private void ReportFlushFailure(string reason)
    {
        if (_failureLogged) return;
        _failureLogged = true;
        _log($"Preferences: could not write {FilePath} ({reason}); the values are kept in memory and the old file is untouched.");
    }

    /// <summary>A temporary file this old belongs to no running flush: a game killed between writing and renaming it left it.</summary>
    internal static readonly TimeSpan StaleTemporary = TimeSpan.FromMinutes(10);

    private void Open()
    {
        RemoveStaleTemporaries();
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = ReadCapped(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e)
        {
            SetAside($"it cannot be read: {e.Message}");
            return;
        }

        if (TryParse(bytes, out var entries, out var problem)) Table.Load(entries);
        else SetAside(problem);
    }

    private void RemoveStaleTemporaries()
    {
        try
        {
            var now = _utcNow();
            foreach (var temp in Directory.EnumerateFiles(Folder, FileName + ".tmp-*"))
                if (now - File.GetLastWriteTimeUtc(temp) > StaleTemporary) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left-overs cost a few kilobytes; the store works with them there.
        }
    }

    private static byte[] ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes) throw new IOException($"it is larger than {MaxFileBytes} bytes");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private void SetAside(string problem)
    {
        if (TryMoveAside(out var target, out var moveError))
        {
            SetAsidePath = target;
            _log($"Preferences: {FilePath} is unusable ({problem}); kept it as {Path.GetFileName(target)} and started with defaults.");
        }
        else
        {
            _guardingUnreadableFile = true;
            _log($"Preferences: {FilePath} is unusable ({problem}) and could not be moved aside ({moveError}); started with defaults and will not write over it.");
        }
    }

    private bool TryMoveAside(out string target, out string? error) =>
        UnusableFile.TryMoveAside(FilePath, _utcNow(), out target, out error);

    /// <summary>Reads a store file; false with a reason when the file is not a store we can trust.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> bytes, out List<KeyValuePair<string, PreferenceEntry>> entries,
        out string problem)
    {
        entries = [];
        problem = "";
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        // The document decodes texts lazily; check the encoding first so a bad byte is a parse error here.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            problem = "not UTF-8 text";
            return false;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray(), ReadOptions);
        }
        catch (JsonException e)
        {
            problem = $"not JSON: {e.Message}";
            return false;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"the top level is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return false;
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                if (!seen.Add(member.Name))
                {
                    problem = $"the key \"{member.Name}\" appears twice";
                    return false;
                }
                if (!TryReadValue(member.Value, out var entry))
                {
                    problem = $"the key \"{member.Name}\" holds {member.Value.GetRawText()}, which is outside the range of its kind";
                    return false;
                }
                entries.Add(new(member.Name, entry));
            }
        }
        return true;
    }

    private static bool TryReadValue(JsonElement value, out PreferenceEntry entry)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                entry = PreferenceEntry.OfText(value.GetString()!);
                return true;
            case JsonValueKind.Number:
                var raw = value.GetRawText();
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
                {
                    var ok = float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f);
                    entry = PreferenceEntry.OfFloat(f);
                    return ok;
                }
                else
                {
                    var ok = int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i);
                    entry = PreferenceEntry.OfInt(i);
                    return ok;
                }
            default:
                entry = PreferenceEntry.OfForeign(value.Clone());
                return true;
        }
    }

    internal byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, entry) in Table.Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(key);
                switch (entry.Kind)
                {
                    case PreferenceKind.Int: writer.WriteNumberValue(entry.Int); break;
                    case PreferenceKind.Float: writer.WriteRawValue(FormatFloat(entry.Float)); break;
                    case PreferenceKind.Text: writer.WriteStringValue(entry.Text); break;
                    default: entry.Foreign.WriteTo(writer); break;
                }
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Shortest round-trip text of a finite float, always with a point or an exponent.</summary>
    internal static string FormatFloat(float value)
    {
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E') >= 0 ? text : text + ".0";
    }
}
