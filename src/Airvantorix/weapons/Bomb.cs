using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;

namespace Airvantorix.Weapons;

/// <summary>
/// A free-fall bomb: a missile without guidance. It leaves the aircraft along its nose at the aircraft's
/// speed, falls under gravity and explodes on the first contact once armed. The template carries three
/// more bombs beside it; each is released as a bomb of its own, so one release drops four.
/// </summary>
public sealed class Bomb : MissileBase
{
    /// <summary>A bomb that never met anything is taken away after this long (one that fell off the map).</summary>
    public const float LostAfter = 120f;

    /// <summary>The extra bombs carried beside this one (their models); each leaves as a bomb of its own.</summary>
    public List<SceneObject> attachedBombs = [];
    /// <summary>The template the extra bombs are made from (this bomb's own).</summary>
    public Template? bombTemplate;
    /// <summary>A released extra bomb: it carries none of its own.</summary>
    public bool isAttachedPart;
    /// <summary>The bomb's velocity in world space.</summary>
    public Vector3 velocity;

    public override bool HasStatusLine => false;

    protected override void StartMissile()
    {
        Object.Rotate(firstRotation, 0f, 0f);
        if (firstSound is not null) Sound?.PlayOneShot(firstSound);
        var side = FindClosestEnemy(isEnemy ? Tags.airenemy : Tags.Player);
        if (Contract.Get<IAirPlane>(side) is { } plane) targetSpeed = plane.Speed;
        velocity = Object.Forward * (speed + targetSpeed);
        ReleaseAttached();
        Scene.Release(Object, LostAfter);
    }

    private void ReleaseAttached()
    {
        foreach (var part in attachedBombs)
        {
            if (part is null || !part.ActiveSelf) continue;
            part.SetActive(false);
            if (isAttachedPart || bombTemplate is null) continue;
            var copy = Scene.Pool(bombTemplate).Take(part.Position, part.Rotation);
            if (copy.GetBehaviour<Bomb>() is not { } bomb) continue;
            bomb.isAttachedPart = true;
            bomb.shooter = shooter;
            bomb.TargetInfo(target, searchTag, targetSpeed);
        }
    }

    /// <summary>Falls: gravity on, nose along the path.</summary>
    protected override void Release()
    {
        float dt = Clock.DeltaTime;
        velocity.Y -= 9.81f * dt;
        Object.Position += velocity * dt;
        if (velocity.LengthSquared() > 1e-6f) Object.Rotation = Rotations.LookRotation(velocity, Object.Up);
    }
}
