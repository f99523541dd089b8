using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>
/// A view into the scene. The main camera is the first active camera whose object is tagged
/// "MainCamera" (else the first active camera). Screen points follow the usual engine convention:
/// x pixels from the left, y pixels from the bottom, z the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.5f;
    public float FarClip { get; set; } = 20000f;
    /// <summary>Part of the screen this camera draws into, in fractions (x, y from the bottom-left, width, height).</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);
    /// <summary>Cameras draw in ascending depth; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>World to camera space (camera at origin looking along +z, y up).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Object.Rotation) * Matrix4x4.CreateTranslation(Object.Position), out var view);
            return view;
        }
    }

    public float PixelAspect(ScreenInfo screen)
    {
        float w = screen.Width * Viewport.Z, h = screen.Height * Viewport.W;
        return h > 0 ? w / h : 1f;
    }

    /// <summary>Viewport coordinates: (0,0) bottom-left, (1,1) top-right of this camera's view; z = depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world, ScreenInfo screen)
    {
        var c = Vector3.Transform(world, ViewMatrix);
        float t = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        float nx = c.X / (z * t * PixelAspect(screen));
        float ny = c.Y / (z * t);
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, c.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world, ScreenInfo screen)
    {
        var v = WorldToViewportPoint(world, screen);
        return new Vector3(
            (Viewport.X + v.X * Viewport.Z) * screen.Width,
            (Viewport.Y + v.Y * Viewport.W) * screen.Height,
            v.Z);
    }

    /// <summary>A world-space ray through a screen point (y from the bottom).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint, ScreenInfo screen)
    {
        float vx = (screenPoint.X / screen.Width - Viewport.X) / Viewport.Z * 2f - 1f;
        float vy = (screenPoint.Y / screen.Height - Viewport.Y) / Viewport.W * 2f - 1f;
        float t = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var local = Vector3.Normalize(new Vector3(vx * t * PixelAspect(screen), vy * t, 1f));
        return (Object.Position, Vector3.Transform(local, Object.Rotation));
    }
}
