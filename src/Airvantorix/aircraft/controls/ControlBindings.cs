using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Storage;

namespace Airvantorix.Aircraft.Controls;

/// <summary>Two or more actions share one physical input.</summary>
public sealed record BindingConflict(BoundInput Input, IReadOnlyList<PlayerAction> Actions);

/// <summary>
/// The player's bindings: for every action of <see cref="ActionCatalogue"/> its keys, mouse buttons, gamepad
/// buttons and axes (each axis with its dead zone and invert), and the mouse sensitivity. They live in the
/// human-readable "controls.json" of the data folder (<see cref="ControlsFile"/> gives its format):
/// <see cref="Load"/> writes the defaults there on the first run, keeps a file that cannot be read aside as
/// "controls.json.corrupt-&lt;UTC time&gt;" and starts from the defaults, and applies what it can of a file
/// with unknown names, saying once in the log what it ignored. A bindings screen edits them with
/// <see cref="Rebind"/>, <see cref="Add"/>, <see cref="Remove"/> and <see cref="Reset()"/>, looks at
/// <see cref="Conflicts"/> and calls <see cref="Save"/>.
/// </summary>
public sealed class ControlBindings
{
    public const string FileName = "controls.json";
    public const float DefaultMouseSensitivity = 1f;
    public const float MinMouseSensitivity = 0.1f, MaxMouseSensitivity = 10f;

    private readonly ActionBinding[] _actions = new ActionBinding[ActionCatalogue.Count];
    private float _mouseSensitivity = DefaultMouseSensitivity;

    public ControlBindings() => Reset();

    /// <summary>The file these bindings were loaded from and are saved to; none keeps them in memory.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Where an unreadable file was moved at loading, or none.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Changed since loaded or saved.</summary>
    public bool Changed { get; private set; }

    /// <summary>Multiplies the pointer's offset while the mouse steers: at 1, half the window's height from the centre is full travel.</summary>
    public float MouseSensitivity
    {
        get => _mouseSensitivity;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, MinMouseSensitivity, MaxMouseSensitivity) : DefaultMouseSensitivity;
            if (v == _mouseSensitivity) return;
            _mouseSensitivity = v;
            Changed = true;
        }
    }

    /// <summary>The inputs of one action (edit through the methods below, so <see cref="Changed"/> is kept).</summary>
    public ActionBinding this[PlayerAction action] => _actions[(int)action];

    // ----- editing -----

    /// <summary>The input becomes the only one in its slot of the action (the other slots stay). Returns the other
    /// actions that use the same physical input, for the caller to resolve.</summary>
    public IReadOnlyList<PlayerAction> Rebind(PlayerAction action, BoundInput input)
    {
        var binding = _actions[(int)action];
        binding.Clear(input.Slot);
        binding.Add(input);
        Changed = true;
        return UsersOf(input, except: action);
    }

    public void Add(PlayerAction action, BoundInput input)
    {
        _actions[(int)action].Add(input);
        Changed = true;
    }

    public bool Remove(PlayerAction action, BoundInput input)
    {
        bool removed = _actions[(int)action].Remove(input);
        Changed |= removed;
        return removed;
    }

    /// <summary>Back to the defaults, every action and the mouse sensitivity.</summary>
    public void Reset()
    {
        foreach (var info in ActionCatalogue.All) _actions[(int)info.Action] = info.Defaults.Clone();
        _mouseSensitivity = DefaultMouseSensitivity;
        Changed = true;
    }

    public void Reset(PlayerAction action)
    {
        _actions[(int)action] = ActionCatalogue.Of(action).Defaults.Clone();
        Changed = true;
    }

    /// <summary>Physical inputs that more than one action uses.</summary>
    public IReadOnlyList<BindingConflict> Conflicts()
    {
        var users = new Dictionary<(int, int), (BoundInput Input, List<PlayerAction> Actions)>();
        foreach (var info in ActionCatalogue.All)
            foreach (var input in _actions[(int)info.Action].Inputs())
            {
                if (!users.TryGetValue(input.Physical, out var entry)) users[input.Physical] = entry = (input, []);
                if (!entry.Actions.Contains(info.Action)) entry.Actions.Add(info.Action);
            }
        return [.. users.Values.Where(u => u.Actions.Count > 1).Select(u => new BindingConflict(u.Input, u.Actions))];
    }

    private List<PlayerAction> UsersOf(BoundInput input, PlayerAction except)
    {
        var list = new List<PlayerAction>();
        foreach (var info in ActionCatalogue.All)
        {
            if (info.Action == except) continue;
            foreach (var other in _actions[(int)info.Action].Inputs())
                if (other.Physical == input.Physical) { list.Add(info.Action); break; }
        }
        return list;
    }

    // ----- the file -----

    /// <summary>
    /// The bindings of "controls.json" in <paramref name="folder"/>. A missing file is written with the defaults;
    /// one that cannot be read or is not a bindings file is moved aside and the defaults written in its place
    /// (or, if it cannot be moved, left alone and never written over); unknown names are ignored with one log line.
    /// </summary>
    public static ControlBindings Load(string folder, Action<string>? log = null, Func<DateTime>? utcNow = null)
    {
        log ??= Log.Write;
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        var bindings = new ControlBindings { FilePath = path };

        string? text = null;
        string? problem = null;
        if (File.Exists(path))
        {
            try { text = ReadCapped(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"it cannot be read: {e.Message}"; }
        }
        else
        {
            bindings.Save(log);
            return bindings;
        }

        if (text is not null)
        {
            var ignored = new List<string>();
            if (ControlsFile.TryRead(text, bindings, ignored, out var readProblem))
            {
                bindings.Changed = false;
                if (ignored.Count > 0)
                    log($"Controls: {path} has entries that are not understood and were ignored ({string.Join("; ", ignored)}); the rest of the file applies.");
                return bindings;
            }
            problem = readProblem;
            bindings.Reset();
        }

        if (UnusableFile.TryMoveAside(path, (utcNow ?? (() => DateTime.UtcNow))(), out var aside, out var moveError))
        {
            bindings.SetAsidePath = aside;
            log($"Controls: {path} is unusable ({problem}); kept it as {Path.GetFileName(aside)} and the default controls apply.");
            bindings.Save(log);
        }
        else
        {
            // Writing would destroy the only copy of whatever the file holds.
            log($"Controls: {path} is unusable ({problem}) and could not be moved aside ({moveError}); the default controls apply and the file is left as it is.");
            bindings.FilePath = null;
        }
        bindings.Changed = false;
        return bindings;
    }

    /// <summary>Writes the bindings to their file, atomically. False (and one log line) when it cannot.</summary>
    public bool Save(Action<string>? log = null)
    {
        if (FilePath is null) return false;
        if (TextFiles.WriteAll(FilePath, ControlsFile.Write(this)))
        {
            Changed = false;
            return true;
        }
        (log ?? Log.Write)($"Controls: could not write {FilePath}; the bindings stay as they are in memory.");
        return false;
    }

    private static string ReadCapped(string path)
    {
        const long MaxBytes = 1024 * 1024; // a real file is a few kilobytes
        var info = new FileInfo(path);
        if (info.Length > MaxBytes) throw new IOException($"it is larger than {MaxBytes} bytes");
        return File.ReadAllText(path);
    }
}
