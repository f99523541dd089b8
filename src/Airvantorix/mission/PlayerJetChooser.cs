using System.Numerics;
using Airvantorix.Content.Jets;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Mission;

/// <summary>
/// Makes the player's jet of a mission scene: a copy of the scene's template "Jets\" followed by the name
/// the player chose ("GetSelectedJetName"). A stored name that names no jet falls back to the default jet,
/// so a damaged store never leaves the player without an aircraft. Only the chosen jet is built.
/// </summary>
public static class PlayerJetChooser
{
    public const string Folder = "Jets";

    /// <summary>The resource path of a jet's template.</summary>
    public static string PathOf(string jetName) => Folder + "\\" + jetName;

    /// <summary>The chosen jet at a pose, or none when the scene has no jet templates at all.</summary>
    public static SceneObject? Make(Scene scene, string wanted, Vector3 position, Quaternion rotation)
    {
        var template = scene.Templates.Load(PathOf(wanted));
        if (template is null)
        {
            Log.Write($"No jet named '{wanted}' in this scene; flying the {JetCatalogue.DefaultJetName}");
            template = scene.Templates.Load(PathOf(JetCatalogue.DefaultJetName)) ?? FirstJet(scene);
        }
        if (template is not null) return scene.Instantiate(template, position, rotation);
        Log.Write("This scene has no jet templates: there is no jet to fly");
        return null;
    }

    private static Template? FirstJet(Scene scene)
    {
        var all = scene.Templates.LoadAll(Folder);
        return all.Count > 0 ? all[0] : null;
    }
}
