using System.Numerics;
using Airvantorix.Content.Jets;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Menu;

/// <summary>
/// One jet on show in the menu, on a slow turntable. Its model is made on a worker thread the first time the jet
/// is shown (the menu's first frame does not wait for it, and the mission that flies it later finds it made);
/// the mesh is put on as soon as it is ready.
/// </summary>
public sealed class JetShowcase : Behaviour
{
    /// <summary>Degrees a second the turntable turns.</summary>
    public float TurnRate { get; set; } = 9f;
    public string JetName { get; set; } = "";

    private Task<JetModel>? _making;
    private bool _dressed;
    private float _heading = 200f;

    public bool IsDressed => _dressed;

    protected override void OnFrame()
    {
        if (!_dressed) Dress();
        _heading = (_heading + TurnRate * Clock.UnscaledDeltaTime) % 360f;
        Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _heading * MathF.PI / 180f);
    }

    private void Dress()
    {
        if (JetName.Length == 0) return;
        _making ??= Task.Run(() => JetModels.Create(JetName));
        if (!_making.IsCompleted) return;
        _dressed = true;
        if (_making.IsFaulted)
        {
            Log.WriteOnce("showcase:" + JetName, $"Menu: the model of the {JetName} could not be made ({_making.Exception?.GetBaseException().Message}).");
            return;
        }
        var model = _making.Result;
        // Centred on the turntable whatever the model's own origin.
        var (min, max) = model.Mesh.Bounds();
        var hull = Scene.CreateObject(JetName + "_Hull", Object);
        hull.LocalPosition = new Vector3(-(min.X + max.X) / 2f, -min.Y, -(min.Z + max.Z) / 2f);
        hull.AddBehaviour(new MeshRenderer { Mesh = model.Mesh, Material = model.Material });
    }
}
