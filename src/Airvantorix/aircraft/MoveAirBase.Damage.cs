using System.Collections;
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Aircraft;

/// <summary>
/// Hits, the crash and the death of the jet. The screen effects, warnings, wreck and failure panel
/// join with the damage work; what is here keeps the jet falling, ending and telling the others.
/// </summary>
public partial class MoveAirBase
{
    /// <summary>A hit lowers the health; at zero the jet crashes in the air or dies on the runway.</summary>
    public virtual void Damage(float damage)
    {
        if (isDead) return;
        health -= MathF.Abs(damage);
        if (health <= 0f)
        {
            if (airPlaneState == AirPlaneState.Fly) { airPlaneState = AirPlaneState.Crash; health = 0f; }
            else if (airPlaneState == AirPlaneState.Landing) { airPlaneState = AirPlaneState.Dead; health = 0f; }
        }
    }

    /// <summary>Touch-down damage reported by a landing-gear sensor; priced with the wheel sensors.</summary>
    public virtual void Damage(SceneObject GO) { }

    protected override void OnContactEnter(in Contact contact)
    {
        if (airPlaneState != AirPlaneState.Landing)
        {
            Damage((_body?.Velocity.Length() ?? 0f) * 1000f);
            if (contact.Other.Body is { } otherBody) Damage(otherBody.Velocity.Length());
        }
        if (contact.Other.CompareTag(Tags.Terrain))
        {
            speed = 0f;
            _throttle.Value = 0f;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner is SceneObject o && o.CompareTag(Tags.water))
        {
            airPlaneState = AirPlaneState.Dead;
            isFallInWater = true;
        }
    }

    /// <summary>Falling after the health ran out: the pilot can still steer a little while it spins down.</summary>
    public virtual void Crash()
    {
        float dt = Dt;
        Object.Translate(new Vector3(0f, 0f, speed * dt), Space.Self);
        float s = ControlSystem == CONTROLSYSTEM.titlControl ? -10f : 10f;
        Object.Rotate(new Vector3(VerticalAxis * s * handling * 0.5f * MathF.Min(1f, dt), 0f, 0f), Space.Self);
        Object.Rotate(new Vector3(0f, HorizontalRudder * Math.Clamp(speed / 3f, 0f, 10f) * MathF.Min(1f, dt), 0f), Space.Self);
        Object.Rotate(new Vector3(0f, 0f, HorizontalAxis * -15f * handling * MathF.Min(1f, dt)), Space.Self);

        if (_body is not null)
        {
            _body.UseGravity = true;
            _body.Drag = 0.25f;
        }
        speed = speed < 0f ? 0f : speed - 0.03f;

        if (!isCrash)
        {
            if (_body is not null) _body.AngularVelocity = Vector3.Zero;
            isCrash = true;
            crashRotate = Scene.Random.Range(-2, 2);
            Messages.Broadcast(Object, MessageNames.IsCrash);
            Object.Tag = Tags.crash;
        }

        Object.Rotate(new Vector3(0f, 0f, dt * 10f * crashRotate), Space.Self);
        if (speed <= 0f && health <= 0f) airPlaneState = AirPlaneState.Dead;
        NightLamp?.SetActive(false);
    }

    /// <summary>The wreck keeps falling and slowing; the first dead step tells the others.</summary>
    public virtual void Dead()
    {
        if (_body is not null)
        {
            _body.UseGravity = true;
            _body.Drag = 0.01f;
        }
        speed = speed < 0f ? 0f : speed - 0.5f;

        if (isDead) return;
        isDead = true;
        Object.Tag = Tags.Dead;
        if (Front_Pos is not null) Front_Pos.Tag = Tags.Dead;

        var mainCamera = Scene.MainCamera?.Object;
        Messages.Send(mainCamera, MessageNames.IsDead);
        if (isFallInWater) Messages.Send(mainCamera, MessageNames.IsDeadNull);
        Messages.Broadcast(Object, MessageNames.IsDead);

        Explotion();
        health = 0f;
        fuel = 0f;
        Warning = "";
    }

    /// <summary>The explosion effect at the jet and a camera shake that fades with distance.</summary>
    public virtual void Explotion()
    {
        if (Explotion_fb is not null) Scene.Instantiate(Explotion_fb, Object.Position, Object.Rotation);
        var camera = Scene.MainCamera?.Object;
        if (camera is null) return;
        float distance = Vector3.Distance(Object.Position, camera.Position);
        if (distance > 0f) Messages.Broadcast(camera, MessageNames.DoShake, 1.3f / distance);
    }

    /// <summary>The jamming upgrade: 3 s off, 30 s on with the stealth bonus, until the jet is dead.</summary>
    public IEnumerator ParazitEnabeled()
    {
        while (true)
        {
            yield return Wait.Seconds(3f);
            stealth += tempStealth;
            parazitState = "jamming >> On";
            yield return Wait.Seconds(30f);
            stealth -= tempStealth;
            parazitState = "";
            if (isDead) yield break;
        }
    }
}
