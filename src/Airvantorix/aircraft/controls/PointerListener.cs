using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Aircraft.Controls;

/// <summary>
/// A hold-button: while the button on the same object is held (by the pointer or by a key bound to it) it
/// posts <see cref="PostedMethodName"/> to the first object tagged <see cref="PlayerTag"/> every physics step,
/// and on release <see cref="UpPostedMethodName"/> when <see cref="isUpSend"/> is set; broadcast to the
/// receiver's descendants with <see cref="isBroadCast"/>, and no receiver is required. Which operation a button
/// posts is scene data; every name must be one of the message catalogue, and a name that is not is refused
/// at start-up with one log line.
/// </summary>
public sealed class PointerListener : Behaviour
{
    public string PlayerTag = Tags.Player;
    public string PostedMethodName = "";
    public bool isUpSend;
    public string UpPostedMethodName = "";
    public bool isBroadCast;
    public bool _pressed;
    public SceneObject? Player;

    private Button? _button;

    protected override void OnStart()
    {
        _button = GetBehaviour<Button>();
        if (_button is not null)
        {
            _button.Pressed += Press;
            _button.Released += Release;
            // A button shown while its key is already held was pressed before this listener was listening.
            _pressed = _button.IsHeld;
        }
        PostedMethodName = Checked(PostedMethodName);
        UpPostedMethodName = Checked(UpPostedMethodName);
        if (PostedMethodName.Length > 0) Player = Scene.FindWithTag(PlayerTag);
    }

    protected override void OnDestroyed()
    {
        if (_button is null) return;
        _button.Pressed -= Press;
        _button.Released -= Release;
    }

    public void Press() => _pressed = true;

    public void Release()
    {
        _pressed = false;
        if (isUpSend) Post(UpPostedMethodName);
    }

    protected override void OnPhysicsStep()
    {
        if (_pressed) Post(PostedMethodName);
    }

    private void Post(string name)
    {
        if (Player is null || name.Length == 0) return;
        if (isBroadCast) Messages.Broadcast(Player, name);
        else Messages.Send(Player, name);
    }

    private string Checked(string name)
    {
        if (name.Length == 0 || MessageNames.Contains(name)) return name;
        Log.Write($"PointerListener on '{Object.Name}': '{name}' is not an operation of the message catalogue; the button posts nothing.");
        return "";
    }
}
