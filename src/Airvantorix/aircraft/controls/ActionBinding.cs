using Airvantorix.Engine.Input;

namespace Airvantorix.Aircraft.Controls;

/// <summary>
/// An axis an action can read: a gamepad stick or trigger, the pointer's offset from the window centre
/// while the mouse steers (x right, y down), or the mouse wheel (notches, read as steps, not as a held value).
/// </summary>
public enum BindingAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, MouseX, MouseY, MouseWheel }

/// <summary>One axis bound to an action: travel inside <see cref="DeadZone"/> reads 0, the rest is rescaled to
/// reach 1 at full travel, and <see cref="Invert"/> flips the sign.</summary>
public sealed record AxisBinding(BindingAxis Axis, float DeadZone = 0f, bool Invert = false)
{
    public const float MaxDeadZone = 0.95f;

    public AxisBinding Normalised() => this with { DeadZone = float.IsFinite(DeadZone) ? Math.Clamp(DeadZone, 0f, MaxDeadZone) : 0f };
}

/// <summary>Which list of an <see cref="ActionBinding"/> an input sits in.</summary>
public enum InputSlot { Key, NegativeKey, Mouse, Button, NegativeButton, Axis }

/// <summary>One physical input in one slot of an action: a key, a mouse button, a gamepad button or an axis.</summary>
public readonly record struct BoundInput(InputSlot Slot, int Code, float DeadZone = 0f, bool Invert = false)
{
    public static BoundInput Of(Key key, bool negative = false) => new(negative ? InputSlot.NegativeKey : InputSlot.Key, (int)key);
    public static BoundInput Of(PointerButton button) => new(InputSlot.Mouse, (int)button);
    public static BoundInput Of(GamepadButton button, bool negative = false) => new(negative ? InputSlot.NegativeButton : InputSlot.Button, (int)button);
    public static BoundInput Of(AxisBinding axis) => new(InputSlot.Axis, (int)axis.Axis, axis.DeadZone, axis.Invert);

    /// <summary>The same physical input whichever end of an axis it drives (a key is a key).</summary>
    public (int Device, int Code) Physical => Slot switch
    {
        InputSlot.Key or InputSlot.NegativeKey => (0, Code),
        InputSlot.Mouse => (1, Code),
        InputSlot.Button or InputSlot.NegativeButton => (2, Code),
        _ => (3, Code),
    };

    public override string ToString() => Slot switch
    {
        InputSlot.Key or InputSlot.NegativeKey => InputNames.KeyName((Key)Code),
        InputSlot.Mouse => "mouse " + (PointerButton)Code,
        InputSlot.Button or InputSlot.NegativeButton => "pad " + (GamepadButton)Code,
        _ => "axis " + (BindingAxis)Code,
    };
}

/// <summary>
/// The inputs of one action. For a button action any of them held holds it (an axis past half its travel
/// counts). For an axis action <see cref="Keys"/> and <see cref="Buttons"/> push it to +1,
/// <see cref="NegativeKeys"/> and <see cref="NegativeButtons"/> to −1, and the axes add their values.
/// </summary>
public sealed class ActionBinding
{
    public List<Key> Keys { get; } = [];
    public List<Key> NegativeKeys { get; } = [];
    public List<PointerButton> MouseButtons { get; } = [];
    public List<GamepadButton> Buttons { get; } = [];
    public List<GamepadButton> NegativeButtons { get; } = [];
    public List<AxisBinding> Axes { get; } = [];

    public bool IsEmpty => Keys.Count + NegativeKeys.Count + MouseButtons.Count + Buttons.Count + NegativeButtons.Count + Axes.Count == 0;

    public ActionBinding Clone()
    {
        var c = new ActionBinding();
        c.Keys.AddRange(Keys);
        c.NegativeKeys.AddRange(NegativeKeys);
        c.MouseButtons.AddRange(MouseButtons);
        c.Buttons.AddRange(Buttons);
        c.NegativeButtons.AddRange(NegativeButtons);
        c.Axes.AddRange(Axes);
        return c;
    }

    /// <summary>Every input, slot by slot.</summary>
    public IEnumerable<BoundInput> Inputs()
    {
        foreach (var k in Keys) yield return BoundInput.Of(k);
        foreach (var k in NegativeKeys) yield return BoundInput.Of(k, negative: true);
        foreach (var m in MouseButtons) yield return BoundInput.Of(m);
        foreach (var b in Buttons) yield return BoundInput.Of(b);
        foreach (var b in NegativeButtons) yield return BoundInput.Of(b, negative: true);
        foreach (var a in Axes) yield return BoundInput.Of(a);
    }

    public bool Contains(BoundInput input) => input.Slot switch
    {
        InputSlot.Key => Keys.Contains((Key)input.Code),
        InputSlot.NegativeKey => NegativeKeys.Contains((Key)input.Code),
        InputSlot.Mouse => MouseButtons.Contains((PointerButton)input.Code),
        InputSlot.Button => Buttons.Contains((GamepadButton)input.Code),
        InputSlot.NegativeButton => NegativeButtons.Contains((GamepadButton)input.Code),
        _ => Axes.Exists(a => (int)a.Axis == input.Code),
    };

    /// <summary>Adds the input to its slot (an axis already there takes the new dead zone and invert).</summary>
    public void Add(BoundInput input)
    {
        switch (input.Slot)
        {
            case InputSlot.Key: AddOnce(Keys, (Key)input.Code); break;
            case InputSlot.NegativeKey: AddOnce(NegativeKeys, (Key)input.Code); break;
            case InputSlot.Mouse: AddOnce(MouseButtons, (PointerButton)input.Code); break;
            case InputSlot.Button: AddOnce(Buttons, (GamepadButton)input.Code); break;
            case InputSlot.NegativeButton: AddOnce(NegativeButtons, (GamepadButton)input.Code); break;
            default:
                var axis = new AxisBinding((BindingAxis)input.Code, input.DeadZone, input.Invert).Normalised();
                int at = Axes.FindIndex(a => a.Axis == axis.Axis);
                if (at >= 0) Axes[at] = axis;
                else Axes.Add(axis);
                break;
        }
    }

    public bool Remove(BoundInput input) => input.Slot switch
    {
        InputSlot.Key => Keys.Remove((Key)input.Code),
        InputSlot.NegativeKey => NegativeKeys.Remove((Key)input.Code),
        InputSlot.Mouse => MouseButtons.Remove((PointerButton)input.Code),
        InputSlot.Button => Buttons.Remove((GamepadButton)input.Code),
        InputSlot.NegativeButton => NegativeButtons.Remove((GamepadButton)input.Code),
        _ => Axes.RemoveAll(a => (int)a.Axis == input.Code) > 0,
    };

    /// <summary>Empties one slot.</summary>
    public void Clear(InputSlot slot)
    {
        switch (slot)
        {
            case InputSlot.Key: Keys.Clear(); break;
            case InputSlot.NegativeKey: NegativeKeys.Clear(); break;
            case InputSlot.Mouse: MouseButtons.Clear(); break;
            case InputSlot.Button: Buttons.Clear(); break;
            case InputSlot.NegativeButton: NegativeButtons.Clear(); break;
            default: Axes.Clear(); break;
        }
    }

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
