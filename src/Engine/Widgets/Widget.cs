using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;

namespace Airvantorix.Engine.Widgets;

/// <summary>A move of keyboard or gamepad focus.</summary>
public enum NavigateDirection { Up, Down, Left, Right }

/// <summary>
/// A retained user-interface element on a scene object, found by the object's name. It is laid out by
/// <see cref="Anchor"/> in fractions of the screen from the top-left corner, shown while its object is
/// active and the behaviour enabled, and driven by the <see cref="WidgetSystem"/>: pointer, keyboard focus
/// and gamepad. A widget belongs to the nearest <see cref="WidgetScreen"/> above it, which decides the
/// drawing order.
/// </summary>
public abstract class Widget : Behaviour
{
    private bool _interactable = true;

    /// <summary>Where the widget sits, in fractions of the screen (x, y from the top-left, width, height).</summary>
    public RectF Anchor { get; set; } = new(0, 0, 0.2f, 0.08f);

    /// <summary>A widget that is not interactable is drawn dimmed and ignores pointer, keys and gamepad.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) OnPointerCancel();
        }
    }

    public bool IsVisible => IsActiveAndEnabled;
    public bool IsHovered { get; internal set; }
    public bool IsFocused { get; internal set; }

    /// <summary>Takes keyboard and gamepad focus.</summary>
    public virtual bool Focusable => false;
    /// <summary>Tab, the arrows and the d-pad may give it focus. Flight controls turn this off: their keys reach them
    /// through the game's bindings, and a focused button would also answer Space and Enter.</summary>
    public bool Navigable { get; set; } = true;
    internal bool CanFocus => Focusable && Navigable;
    /// <summary>A pointer press gives it keyboard focus (fields that are typed into or opened); other widgets take
    /// focus only from Tab, the arrows or the d-pad, so a clicked button does not also answer Space and Enter.</summary>
    public virtual bool TakesFocusOnClick => false;
    /// <summary>Catches the pointer, so widgets under it do not see it.</summary>
    public virtual bool BlocksPointer => true;

    /// <summary>The screen this widget belongs to (a screen belongs to itself), or none.</summary>
    public WidgetScreen? OwnerScreen
    {
        get
        {
            for (var o = Object; o is not null; o = o.Parent)
                if (o.GetBehaviour<WidgetScreen>() is { } s) return s;
            return null;
        }
    }

    /// <summary>The widget's rectangle in pixels on a screen of the given size.</summary>
    public RectF PixelRect(int screenWidth, int screenHeight) => Anchor.Scaled(screenWidth, screenHeight);

    internal int SortOrder0 => Order;
    internal bool ReleaseFocusRequested;
    internal long SeenUpdate = -1;

    /// <summary>Gives up keyboard focus at the end of this update (a text field after Enter).</summary>
    protected void ReleaseFocus() => ReleaseFocusRequested = true;

    // ----- hooks the widget system calls (rect = the widget's rectangle in pixels) -----

    protected internal virtual void OnPointerDown(Vector2 pointer, RectF rect) { }
    protected internal virtual void OnPointerDrag(Vector2 pointer, RectF rect) { }
    /// <summary>The pointer let go; <paramref name="inside"/> tells whether it was still over the widget (a click).</summary>
    protected internal virtual void OnPointerUp(Vector2 pointer, RectF rect, bool inside) { }
    /// <summary>A press ended without a release (the widget was hidden or made non-interactable while held).</summary>
    protected internal virtual void OnPointerCancel() { }
    protected internal virtual void OnWheel(float amount) { }
    /// <summary>Enter, Space or the gamepad's A went down on the focused widget.</summary>
    protected internal virtual void OnSubmitDown() { }
    protected internal virtual void OnSubmitUp() { }
    /// <summary>An arrow or d-pad move while focused; return true to keep it (a slider steps its value).</summary>
    protected internal virtual bool OnNavigate(NavigateDirection direction) => false;
    /// <summary>Each update while focused, before navigation and activation; return true to take the whole keyboard
    /// this frame (a text field being typed into).</summary>
    protected internal virtual bool OnFocusedInput(InputState input) => false;
    protected internal virtual void OnFocusLost() { }
    /// <summary>Each update while visible (the joystick reads keys and sticks here).</summary>
    protected internal virtual void OnWidgetUpdate(InputState? input, float deltaSeconds) { }
    /// <summary>Draws the widget into its rectangle.</summary>
    protected internal abstract void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme);
    /// <summary>Draws anything that must lie over every screen (an open drop-down list).</summary>
    protected internal virtual void DrawOverlay(DrawingLayer layer, RectF rect, WidgetTheme theme) { }
    /// <summary>An overlay is open (a drop-down list): it sees the pointer before every widget.</summary>
    protected internal virtual bool HasOverlay => false;
    protected internal virtual bool OverlayContains(Vector2 pointer, RectF rect, int screenHeight) => false;
    /// <summary>The pointer let go over the open overlay (an item chosen).</summary>
    protected internal virtual void OnOverlayPointerUp(Vector2 pointer, RectF rect, int screenHeight) { }
    protected internal virtual void CloseOverlay() { }

    /// <summary>The widget stopped being shown (object switched off, behaviour disabled or destroyed).</summary>
    protected internal virtual void OnDisabledOrHidden() { }

    protected internal override void OnDestroyed() => OnPointerCancel();
}
