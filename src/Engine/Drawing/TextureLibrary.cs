using System.Collections.Concurrent;

namespace Airvantorix.Engine.Drawing;

/// <summary>
/// Pictures by resource path, such as "UI\warningIcon1" or "DegreeArms\3". Content builders register
/// them at start-up; game code loads one by path or a whole folder ("flags"). '/' and '\' both separate
/// folders, and look-ups ignore letter case, as resource paths on the original platforms did.
/// Pictures are painted on workers while the game thread reads the library, so it takes concurrent use.
/// </summary>
public sealed class TextureLibrary
{
    private readonly ConcurrentDictionary<string, (string Path, Texture Texture)> _textures = new(StringComparer.OrdinalIgnoreCase);

    public static TextureLibrary Shared { get; } = new();

    public int Count => _textures.Count;

    /// <summary>Registers (or replaces) the texture at the path and returns it.</summary>
    public Texture Register(string path, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var p = Normalise(path);
        if (p.Length == 0) throw new ArgumentException("A texture path must not be empty.", nameof(path));
        _textures[p] = (p, texture);
        return texture;
    }

    /// <summary>The texture at the path, or none.</summary>
    public Texture? Load(string path) => _textures.TryGetValue(Normalise(path), out var e) ? e.Texture : null;

    public bool Contains(string path) => _textures.ContainsKey(Normalise(path));

    /// <summary>Every texture directly inside the folder, in path order (ordinal, ignoring case).</summary>
    public IReadOnlyList<Texture> LoadAll(string folder)
    {
        var prefix = Normalise(folder);
        if (prefix.Length > 0) prefix += "\\";
        var found = new List<(string Path, Texture Texture)>();
        foreach (var e in _textures.Values)
            if (e.Path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && e.Path.IndexOf('\\', prefix.Length) < 0) found.Add(e);
        found.Sort(static (a, b) => StringComparer.OrdinalIgnoreCase.Compare(a.Path, b.Path));
        var list = new Texture[found.Count];
        for (int i = 0; i < list.Length; i++) list[i] = found[i].Texture;
        return list;
    }

    public void Clear() => _textures.Clear();

    private static string Normalise(string path) =>
        (path ?? throw new ArgumentNullException(nameof(path))).Replace('/', '\\').Trim().Trim('\\');
}
