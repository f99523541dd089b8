using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Terrain;

/// <summary>
/// Trees and bushes thick on the ground round the eye, so that low flight shows the ground streaming
/// past: a jittered grid of candidate spots within <see cref="Radius"/> of the main camera, each
/// planted where the map's forest cover and a hash of the spot agree (the same spot always gets the same
/// tree), refilled when the eye has moved a fifth of the radius. The copies go to a
/// <see cref="MeshInstances"/> on the same object; nothing is allocated once its buffer is full size.
/// </summary>
public sealed class NearGroundCover : Behaviour
{
    public const float Spacing = 34f;
    private BattleMap? _map;
    private MeshInstances? _copies;
    private GradientNoise? _hash;
    private Matrix4x4[] _buffer = [];
    private Vector3 _filledAt = new(float.MaxValue);

    /// <summary>How far round the eye the cover reaches (0: none).</summary>
    public float Radius { get; set; } = 650f;

    /// <summary>Above this height over the ground the cover is too small to see and is left empty.</summary>
    public float MaxEyeHeight { get; set; } = 900f;

    public void Set(BattleMap map, MeshInstances copies)
    {
        _map = map;
        _copies = copies;
        _hash = new GradientNoise(map.Seed * 7 + 5);
        int side = (int)MathF.Ceiling(2f * Radius / Spacing) + 1;
        _buffer = new Matrix4x4[side * side];
    }

    protected override void OnFrame()
    {
        if (_map is null || _copies is null || Radius <= 0f) return;
        var camera = Object.Scene.MainCamera;
        if (camera is null) return;
        var eye = camera.Object.Position;
        if (Vector3.DistanceSquared(eye, _filledAt) < Radius * Radius * 0.04f) return;
        _filledAt = eye;
        if (eye.Y - _map.HeightAt(eye.X, eye.Z) > MaxEyeHeight)
        {
            _copies.SetInstances([]);
            return;
        }
        Fill(eye);
    }

    private void Fill(Vector3 eye)
    {
        var map = _map!;
        var hash = _hash!;
        int i0 = (int)MathF.Floor((eye.X - Radius) / Spacing), i1 = (int)MathF.Ceiling((eye.X + Radius) / Spacing);
        int j0 = (int)MathF.Floor((eye.Z - Radius) / Spacing), j1 = (int)MathF.Ceiling((eye.Z + Radius) / Spacing);
        float r2 = Radius * Radius;
        int n = 0;
        for (int j = j0; j <= j1; j++)
        for (int i = i0; i <= i1; i++)
        {
            float x = (i + hash.Hash01(i, j, 1)) * Spacing, z = (j + hash.Hash01(i, j, 2)) * Spacing;
            float dx = x - eye.X, dz = z - eye.Z;
            if (dx * dx + dz * dz > r2 || n == _buffer.Length) continue;
            // Thick in the woods, scattered singly over the open country, none on fields and airfields.
            float cover = 0.12f + 0.88f * map.ForestDensity(x, z);
            if (hash.Hash01(i, j, 3) > cover || map.Farmland(x, z) > 0.5f) continue;
            float h = map.HeightAt(x, z);
            if (h < map.WaterLevel + 5f || h > 860f || map.IsOnAirfield(x, z, 150f) || map.RoadSide(x, z) < BattleMapScenery.ClearOfRoad) continue;
            float slope = MathF.Abs(map.HeightAt(x + 8f, z) - h) + MathF.Abs(map.HeightAt(x, z + 8f) - h);
            if (slope > 3.5f) continue;
            float scale = 0.7f + 0.8f * hash.Hash01(i, j, 4);
            _buffer[n++] = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(hash.Hash01(i, j, 5) * MathF.Tau)
                           * Matrix4x4.CreateTranslation(x, h - 0.2f, z);
        }
        _copies!.SetInstances(_buffer.AsSpan(0, n));
    }
}
