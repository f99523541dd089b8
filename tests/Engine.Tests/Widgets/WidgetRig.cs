/*
 * Drives a widget scene by hand for tests: a test adds widgets and then calls the input methods,
 * which go through Frame to feed one change into the input state and then update the widget
 * system. Time moves only through these calls, at a fixed step of 1/60 second, so hover, focus and
 * clicks follow from the order of calls alone.
 */
using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Tests.Input;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Engine.Tests.Widgets;

/// <summary>A 1000 × 500 scene with the widget system and hand-driven input, one frame per call.</summary>
internal sealed class WidgetRig
{
    private readonly HandInput _hand = new();

    public WidgetRig()
    {
        Scene.Screen.Width = 1000;
        Scene.Screen.Height = 500;
        Input = new InputState(_hand);
        // A running scene: widgets added from here on are created at once and join the scene's index.
        Scene.FinishLoading();
    }

    public Scene Scene { get; } = new(0, "menu");
    public WidgetSystem System { get; } = new();
    public InputState Input { get; }

    public T Add<T>(string name, RectF anchor, SceneObject? parent = null) where T : Widget, new()
    {
        var w = Scene.CreateObject(name, parent).AddBehaviour<T>();
        w.Anchor = anchor;
        return w;
    }

    public void Frame(Action<InputFrame>? change = null)
    {
        // The change has to be in place before Input.Update reads it, and the widget system runs
        // last so that it sees this frame's input.
        _hand.Next = change;
        Input.Update(0, 1000, 500);
        System.Update(Scene, Input, 1f / 60);
    }

    public void MoveTo(float x, float y) => Frame(f => f.PointerPosition = new Vector2(x, y));
    public void Press() => Frame(f => { f.PointerDown[0] = true; f.PointerTapped[0] = true; });
    public void Release() => Frame(f => f.PointerDown[0] = false);

    /// <summary>
    /// Takes three frames, so hover, press and release arrive one after another.
    /// </summary>
    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    public void Key(Key k) => Frame(f => f.KeysTapped[(int)k] = true);
    public void KeyDown(Key k) => Frame(f => f.PressKey(k));
    public void KeyUp(Key k) => Frame(f => f.ReleaseKey(k));

    public void Pad(GamepadButton b) => Frame(f => { f.GamepadConnected = true; f.GamepadTapped[(int)b] = true; });
}
