using System.Numerics;

namespace Airvantorix.Engine;

/// <summary>
/// Spawnable templates registered under resource paths such as "Weapon_P\HeatMissile". A template is a
/// builder that fills a fresh root object (and any children); each copy is built anew, so copies never
/// share state.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    public static TemplateLibrary Shared { get; } = new();

    public Template Register(string path, Action<SceneObject> build)
    {
        var t = new Template(Normalise(path), build);
        _templates[t.Path] = t;
        return t;
    }

    /// <summary>The template at the path ('/' and '\' both separate folders), or none.</summary>
    public Template? Load(string path) => _templates.GetValueOrDefault(Normalise(path));

    /// <summary>All templates directly inside a folder, in path order.</summary>
    public IReadOnlyList<Template> LoadAll(string folder)
    {
        var prefix = Normalise(folder).TrimEnd('\\') + "\\";
        var list = new List<Template>();
        foreach (var (path, t) in _templates)
            if (path.StartsWith(prefix, StringComparison.Ordinal) && path.IndexOf('\\', prefix.Length) < 0) list.Add(t);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Path, b.Path));
        return list;
    }

    private static string Normalise(string path) => path.Replace('/', '\\');
}

public sealed class Template(string path, Action<SceneObject> build)
{
    public string Path { get; } = path;
    /// <summary>The object name a copy gets (the last part of the path).</summary>
    public string Name { get; } = path[(path.LastIndexOf('\\') + 1)..];
    internal Action<SceneObject> Build { get; } = build;
}
