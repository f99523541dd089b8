using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Widgets;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, dragged with the pointer or stepped with
/// the arrows (or d-pad) while focused. Every way of setting the value clamps it (and rounds it with
/// <see cref="WholeNumbers"/>); <see cref="ValueChanged"/> fires only when it really changes.
/// </summary>
public sealed class Slider : Widget
{
    private float _min, _max = 1f, _value;
    private bool _whole;
    private bool _dragging;

    public float MinValue
    {
        get => _min;
        set { _min = Finite(value, _min); Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = Finite(value, _max); Set(_value, notify: true); }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, in [0, 1].</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + Math.Clamp(Finite(value, 0), 0f, 1f) * (_max - _min);
    }

    /// <summary>Runs bottom to top instead of left to right.</summary>
    public bool Vertical { get; set; }
    /// <summary>Pictures for the track (drawn over the whole widget), the filled part (cut to the value) and the
    /// handle; without them the theme's plain bars are drawn.</summary>
    public Texture? TrackTexture { get; set; }
    public Texture? FillTexture { get; set; }
    public Texture? HandleTexture { get; set; }
    /// <summary>Handle length as a fraction of the slider's length.</summary>
    public float HandleSize { get; set; } = 0.2f;
    /// <summary>With pictures: the handle's breadth as a multiple of the slider's (a lever wider than its slot).</summary>
    public float HandleBreadth { get; set; } = 1.5f;
    public bool IsDragging => _dragging;

    public event Action<float>? ValueChanged;

    public override bool Focusable => true;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(Finite(value, _value), lo, hi);
        if (_whole)
        {
            v = MathF.Round(v);
            if (v < lo) v = MathF.Ceiling(lo);
            if (v > hi) v = MathF.Floor(hi);
        }
        if (v == _value) return;
        _value = v;
        if (notify) ValueChanged?.Invoke(v);
    }

    protected internal override void OnPointerDown(Vector2 pointer, RectF rect)
    {
        if (!Interactable) return;
        _dragging = true;
        Follow(pointer, rect);
    }

    protected internal override void OnPointerDrag(Vector2 pointer, RectF rect)
    {
        if (_dragging && Interactable) Follow(pointer, rect);
    }

    protected internal override void OnPointerUp(Vector2 pointer, RectF rect, bool inside) => _dragging = false;

    protected internal override void OnPointerCancel() => _dragging = false;

    protected internal override bool OnNavigate(NavigateDirection d)
    {
        if (!Interactable) return false;
        int sign = (Vertical, d) switch
        {
            (false, NavigateDirection.Right) or (true, NavigateDirection.Up) => 1,
            (false, NavigateDirection.Left) or (true, NavigateDirection.Down) => -1,
            _ => 0,
        };
        if (sign == 0) return false;
        float step = _whole ? 1f : (_max - _min) / 10f;
        Value = _value + sign * step;
        return true;
    }

    private void Follow(Vector2 p, RectF rect)
    {
        float f = Vertical
            ? (rect.Height > 0 ? (rect.YMax - p.Y) / rect.Height : 0)
            : (rect.Width > 0 ? (p.X - rect.X) / rect.Width : 0);
        NormalizedValue = f;
    }

    protected internal override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        float f = Math.Clamp(NormalizedValue, 0f, 1f);
        if (TrackTexture is not null || FillTexture is not null || HandleTexture is not null)
        {
            DrawPictures(layer, rect, f);
            return;
        }
        RectF track, fill, handle;
        if (Vertical)
        {
            float w = rect.Width * 0.35f;
            track = new RectF(rect.Center.X - w / 2, rect.Y, w, rect.Height);
            fill = new RectF(track.X, rect.YMax - rect.Height * f, w, rect.Height * f);
            float hs = MathF.Min(rect.Width, rect.Height * HandleSize);
            handle = new RectF(rect.Center.X - rect.Width / 2, rect.YMax - rect.Height * f - hs / 2, rect.Width, hs);
        }
        else
        {
            float h = rect.Height * 0.35f;
            track = new RectF(rect.X, rect.Center.Y - h / 2, rect.Width, h);
            fill = new RectF(rect.X, track.Y, rect.Width * f, h);
            float hs = MathF.Min(rect.Height, rect.Width * HandleSize);
            handle = new RectF(rect.X + rect.Width * f - hs / 2, rect.Y, hs, rect.Height);
        }
        layer.FillRect(track, theme.Track);
        layer.FillRect(fill, Interactable ? theme.Accent : theme.Disabled);
        theme.DrawBody(layer, handle, this, _dragging);
    }

    private void DrawPictures(DrawingLayer layer, RectF rect, float f)
    {
        var tint = Interactable ? Color32.White : new Color32(150, 150, 150, 170);
        if (TrackTexture is not null) layer.DrawTexture(rect, TrackTexture, tint);
        if (FillTexture is not null && f > 0f)
        {
            // The filled part shows the matching part of the picture, not a squeezed whole.
            var (shown, window) = Vertical
                ? (new RectF(rect.X, rect.YMax - rect.Height * f, rect.Width, rect.Height * f), new RectF(0, 0, 1, f))
                : (new RectF(rect.X, rect.Y, rect.Width * f, rect.Height), new RectF(0, 0, f, 1));
            var saved = layer.Color;
            layer.Color = DrawingLayer.Multiply(tint, saved);
            layer.DrawTextureWithTexCoords(shown, FillTexture, window);
            layer.Color = saved;
        }
        if (HandleTexture is null) return;
        RectF handle;
        if (Vertical)
        {
            float hs = rect.Height * HandleSize;
            float w = MathF.Max(rect.Width * HandleBreadth, hs);
            handle = new RectF(rect.Center.X - w / 2, rect.YMax - rect.Height * f - hs / 2, w, hs);
        }
        else
        {
            float hs = rect.Width * HandleSize;
            float h = MathF.Max(rect.Height * HandleBreadth, hs);
            handle = new RectF(rect.X + rect.Width * f - hs / 2, rect.Center.Y - h / 2, hs, h);
        }
        var handleTint = _dragging ? new Color32(255, 226, 170) : tint;
        layer.DrawTexture(handle, HandleTexture, handleTint);
        if (IsFocused) layer.DrawFrame(handle.Inset(-2), 2, new Color32(255, 196, 64, 230));
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}
