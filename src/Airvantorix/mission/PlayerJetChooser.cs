using Airvantorix.Content.Jets;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Progress;

namespace Airvantorix.Mission;

/// <summary>
/// A mission scene holds one jet object per selectable jet, each named by its jet name; at creation
/// only the one the player chose ("GetSelectedJetName") stays. A stored name that names no jet falls
/// back to the default jet, so a damaged store never leaves the player without an aircraft.
/// </summary>
public sealed class PlayerJetChooser : Behaviour
{
    private readonly List<SceneObject> _jets = [];

    public SceneObject? Chosen { get; private set; }

    protected override void OnCreate()
    {
        string wanted = GameSetting.Instance?.GetSelectedJetName ?? JetCatalogue.DefaultJetName;
        Scene.FindAllWithTag(Tags.Player, _jets);
        Chosen = _jets.Find(j => j.Name == wanted);
        if (Chosen is null)
        {
            Log.Write($"No jet named '{wanted}' in this scene; flying the {JetCatalogue.DefaultJetName}");
            Chosen = _jets.Find(j => j.Name == JetCatalogue.DefaultJetName) ?? (_jets.Count > 0 ? _jets[0] : null);
        }
        foreach (var jet in _jets)
            if (jet != Chosen) Scene.Destroy(jet);
        _jets.Clear();
    }
}
