using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;
using Airvantorix.Weapons;

namespace Airvantorix.Content.Effects;

/// <summary>How a unit's broken parts look when a round strikes it: the pieces of its skin and the sparks.</summary>
public readonly record struct DebrisLook(
    float PieceSize, float PieceLifetime, float PieceSpeed, Color32 PieceColor, Color32 PieceEndColor,
    float SparkSize, float SparkLifetime);

/// <summary>
/// The burst of a round striking a unit: falling pieces and a few hot sparks, thrown back along the
/// round's path. Air and ground units differ only in their look.
/// </summary>
public static class DebrisBurst
{
    public static void Build(SceneObject root, DebrisLook look)
    {
        var burst = root.AddBehaviour(new EffectBurst { Lifetime = 1.6f });
        var pieces = root.AddBehaviour(new ParticleEmitter
        {
            StartSize = look.PieceSize, EndSizeFactor = 0.8f, StartLifetime = look.PieceLifetime, Variation = 0.4f,
            StartColor = look.PieceColor, EndColor = look.PieceEndColor,
            StartSpeed = look.PieceSpeed, EmissionRate = 0f, SpreadAngle = 70f, LocalDirection = -Vector3.UnitZ, GravityModifier = 1f,
            Blend = BlendKind.Alpha, MaxParticles = 12,
        });
        var sparks = root.AddBehaviour(new ParticleEmitter
        {
            StartSize = look.SparkSize, EndSizeFactor = 0.2f, StartLifetime = look.SparkLifetime, Variation = 0.4f,
            StartColor = new Color32(255, 230, 160, 255), EndColor = new Color32(255, 120, 40, 0),
            StartSpeed = 16f, EmissionRate = 0f, SpreadAngle = 80f, LocalDirection = -Vector3.UnitZ, GravityModifier = 0.6f,
            Blend = BlendKind.Additive, Emissive = true, MaxParticles = 8,
        });
        burst.Emitters.Add(pieces);
        burst.Emitters.Add(sparks);
        burst.Counts = [8, 6];
    }
}
