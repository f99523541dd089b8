using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>One live particle. Size and colour are the values for this frame, worked out by the emitter.</summary>
public struct Particle
{
    /// <summary>World position, or local to the emitter's object when the emitter is not in world space.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public Color32 Color;

    /// <summary>Age as a fraction of the lifetime, in [0, 1].</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Smoke, fire, sparks and dust: particles emitted at a steady rate or in bursts from the object's
/// position along its forward axis, simulated on the CPU each frame in scaled game time (slow motion
/// slows them too). Particles live in a fixed pool of <see cref="MaxParticles"/>, so a running emitter
/// allocates nothing. The backend draws them as camera-facing billboards.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private Particle[] _pool = new Particle[DefaultMaxParticles];
    private int _alive;
    private float _emitDebt;
    private uint _rng = 0x9E3779B9u;
    private Vector3 _lastEmitterPosition;
    private bool _hasLastPosition;
    private bool _seeded;

    public const int DefaultMaxParticles = 200;

    /// <summary>Billboard edge length in metres when a particle is born.</summary>
    public float StartSize { get; set; } = 1f;
    /// <summary>Size at the end of life as a multiple of the start size (smoke grows: &gt; 1; sparks shrink: &lt; 1).</summary>
    public float EndSizeFactor { get; set; } = 1f;
    /// <summary>Random spread of start size, lifetime and speed, as a fraction (0.2 = ±20 %).</summary>
    public float Variation { get; set; } = 0.2f;
    public float StartLifetime { get; set; } = 2f;
    public Color32 StartColor { get; set; } = Color32.White;
    /// <summary>The colour at the end of life; by default the start colour fully faded out.</summary>
    public Color32? EndColor { get; set; }
    /// <summary>Speed along the emission direction at birth, metres per second.</summary>
    public float StartSpeed { get; set; } = 5f;
    /// <summary>Particles per second of scaled game time while <see cref="Emitting"/>.</summary>
    public float EmissionRate { get; set; } = 10f;
    public bool Emitting { get; set; } = true;
    /// <summary>Multiplies the world's gravity (9.81 m/s² down); negative values rise like hot smoke.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of velocity lost per second (air drag on smoke).</summary>
    public float Drag { get; set; }
    /// <summary>Half-angle in degrees of the cone around the emission direction.</summary>
    public float SpreadAngle { get; set; } = 15f;
    /// <summary>Emission direction in the object's own frame (its forward axis by default).</summary>
    public Vector3 LocalDirection { get; set; } = Vector3.UnitZ;
    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>On (the default), particles stay where they were born as the object moves away.</summary>
    public bool WorldSpace { get; set; } = true;
    public BlendKind Blend { get; set; } = BlendKind.Alpha;
    /// <summary>Glowing particles (flames, tracers) are drawn unlit and barely fogged.</summary>
    public bool Emissive { get; set; }
    public bool Visible { get; set; } = true;

    /// <summary>Size of the pool; changing it keeps the youngest-born particles that fit.</summary>
    public int MaxParticles
    {
        get => _pool.Length;
        set
        {
            int n = Math.Max(0, value);
            if (n == _pool.Length) return;
            var next = new Particle[n];
            int keep = Math.Min(_alive, n);
            Array.Copy(_pool, _alive - keep, next, 0, keep);
            _pool = next;
            _alive = keep;
        }
    }

    /// <summary>Seeds the emitter's own random source (it never draws from the scene's, so effects cannot change game outcomes).</summary>
    public int Seed
    {
        set
        {
            _rng = (uint)value * 2654435761u | 1u;
            _seeded = true;
        }
    }

    public int AliveCount => _alive;
    public ReadOnlySpan<Particle> Particles => new(_pool, 0, _alive);

    public bool IsDrawn => Visible && IsActiveAndEnabled && _alive > 0;

    protected internal override void OnCreate()
    {
        if (!_seeded) Seed = Object.Id + 1;
    }

    protected internal override void OnFrame() => Simulate(Clock.FrameDeltaTime);

    /// <summary>Emits up to <paramref name="count"/> particles now, at the object's position (a burst).</summary>
    public void Emit(int count)
    {
        var pos = Object.Position;
        for (int i = 0; i < count && _alive < _pool.Length; i++) Spawn(pos, 0f);
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _alive = 0;
        _emitDebt = 0f;
    }

    /// <summary>Advances every particle by <paramref name="dt"/> scaled seconds and emits what the rate asks for.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        Age(dt);
        var here = Object.Position;
        if (Emitting && EmissionRate > 0f && _pool.Length > 0)
        {
            _emitDebt += EmissionRate * dt;
            int count = (int)_emitDebt;
            _emitDebt -= count;
            // A long stall must not build a backlog: at most one pool's worth per frame.
            if (count > _pool.Length) count = _pool.Length;
            var from = _hasLastPosition ? _lastEmitterPosition : here;
            for (int i = 0; i < count; i++)
            {
                // A full pool stops births until particles die, like a real emitter's cap.
                if (_alive >= _pool.Length) break;
                // Spread births along the path the emitter covered this frame, each already a little aged,
                // so a fast jet leaves an even stream rather than clumps once per frame.
                float t = (i + 1f) / count;
                Spawn(Vector3.Lerp(from, here, t), (1f - t) * dt);
            }
        }
        _lastEmitterPosition = here;
        _hasLastPosition = true;
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier * dt, 0f);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var end = EndColor ?? StartColor with { A = 0 };
        var start = StartColor;
        float endFactor = EndSizeFactor;
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                RemoveAt(i);
                continue;
            }
            p.Velocity = p.Velocity * keep + gravity;
            p.Position += p.Velocity * dt;
            Refresh(ref p, start, end, endFactor);
            i++;
        }
    }

    private static void Refresh(ref Particle p, Color32 start, Color32 end, float endFactor)
    {
        float k = p.Progress;
        p.Size = p.StartSize * (1f + (endFactor - 1f) * k);
        p.Color = Color32.Lerp(start, end, k);
    }

    private void RemoveAt(int i)
    {
        _alive--;
        if (i < _alive) _pool[i] = _pool[_alive];
    }

    private void Spawn(Vector3 worldPos, float preAge)
    {
        if (_alive >= _pool.Length) return;
        float v = Math.Clamp(Variation, 0f, 1f);
        var rot = Object.Rotation;
        var dirLocal = LocalDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(LocalDirection) : Vector3.UnitZ;
        var dir = Cone(dirLocal, SpreadAngle);
        var offset = ShapeRadius > 0f ? InsideUnitSphere() * ShapeRadius : Vector3.Zero;
        ref var p = ref _pool[_alive++];
        p.Lifetime = MathF.Max(1e-3f, StartLifetime * (1f + v * Signed()));
        p.StartSize = MathF.Max(0f, StartSize * (1f + v * Signed()));
        float speed = StartSpeed * (1f + v * Signed());
        if (WorldSpace)
        {
            p.Position = worldPos + Vector3.Transform(offset, rot);
            p.Velocity = Vector3.Transform(dir, rot) * speed;
        }
        else
        {
            p.Position = offset;
            p.Velocity = dir * speed;
        }
        p.Age = 0f;
        if (preAge > 0f)
        {
            p.Age = MathF.Min(preAge, p.Lifetime * 0.999f);
            p.Position += p.Velocity * p.Age;
        }
        Refresh(ref p, StartColor, EndColor ?? StartColor with { A = 0 }, EndSizeFactor);
    }

    private Vector3 Cone(Vector3 axis, float halfAngleDeg)
    {
        if (halfAngleDeg <= 0f) return axis;
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDeg, 0f, 180f) * MathF.PI / 180f);
        float cos = 1f - Next01() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = Next01() * MathF.Tau;
        // Any two axes perpendicular to the cone's axis.
        var a = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var t1 = Vector3.Normalize(Vector3.Cross(axis, a));
        var t2 = Vector3.Cross(axis, t1);
        return axis * cos + (t1 * MathF.Cos(phi) + t2 * MathF.Sin(phi)) * sin;
    }

    private Vector3 InsideUnitSphere()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Signed(), Signed(), Signed());
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    private float Signed() => Next01() * 2f - 1f;

    private float Next01()
    {
        // xorshift32: cheap, deterministic per emitter.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
