using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;

namespace Airvantorix.AI.Air;

/// <summary>The attack: eight patterns drawn at random every period, each with its own way of closing in
/// and turning, the weapon rules, the recovery from above the ceiling and the one-time dog-fight hint.</summary>
public sealed partial class MoveAirBaseAI
{
    /// <summary>Patterns are drawn from 0 to 7; any value from 7 up flies as pattern 7.</summary>
    public const int PatternCount = 8;

    public int randomAttackState = 8;
    public int randomAttackState_temp;
    /// <summary>Time in the current pattern; a new one is drawn once it exceeds <see cref="AttackStateTime"/>.</summary>
    public float ChangeAttackStateTimer = 1f;
    public float AttackStateTime = 10f;
    /// <summary>Divisor of the turn rate while attacking; drifts towards <see cref="randomSmoothValue"/>.</summary>
    public float currentSmoothValue = 3f;
    public float lastSmoothValue = 4f;
    public float randomSmoothValue = 3f;
    /// <summary>Pursuit strength, used within [1, 10].</summary>
    public float strongLookAt = 1f;
    public float targetOnManoverTimer;
    public bool isGunFire, isHeatMissileFire, isBVRMissileFire, isBombFire;
    /// <summary>The lock warning has been sent (once in the unit's life).</summary>
    public bool isLocketToTarget;
    public bool isMaxHeight;
    public Vector3 lastAttackPos;
    /// <summary>Time out of range or without a target since the attack began.</summary>
    public float changeStateTimer;
    public bool isDoghFightHelp;

    /// <summary>What a pattern does while the target is ahead: slow by <c>Slow</c> below <c>SlowBelow</c> metres,
    /// drift the turn divisor to <c>Smooth</c>, let the pursuit strength grow up to <c>Ceiling</c>.</summary>
    private readonly record struct InViewRow(float Slow, float SlowBelow, float Smooth, float Ceiling);

    private static readonly InViewRow[] InViewRows =
    [
        new(0f, 0f, 4f, 6f),
        new(0.05f, 400f, 3.5f, 6f),
        new(0.05f, 150f, 4f, 4.5f),
        new(0f, 0f, 3.5f, 3.5f),
        new(0.05f, 250f, 4f, 6f),
        new(0.05f, 150f, 3.5f, 4f),
        new(0f, 0f, 3.5f, 3.5f),
    ];

    private const float LastPatternCeiling = 3.5f;

    private void AttackStep(float dt)
    {
        StopSpinAndCentre();
        if (Object.Position.Y > maxHeight)
        {
            // Above the ceiling: dive towards a point 500 m below where the target was on crossing it.
            if (!isMaxHeight)
            {
                isMaxHeight = true;
                lastAttackPos = (target?.Position ?? Object.Position) - new Vector3(0f, 500f, 0f);
            }
            SmoothLookAtPosition(lastAttackPos, smoothRotate / 3.7f);
            return;
        }
        wayPontStartTime = 0f;
        isMaxHeight = false;

        if (target is null)
        {
            changeStateTimer += dt;
            if (changeStateTimer > 5f) airPlaneState = AirPlaneState.Patrol;
            return;
        }

        ChoosePattern(dt);
        ChangeAttackStateTimer += dt;
        if (IairPlane is not null) targetSpeed = IairPlane.Speed;
        if (Ivehicle is not null) targetSpeed = Ivehicle.Speed;

        if (lastSmoothValue > randomSmoothValue && randomSmoothValue < currentSmoothValue) currentSmoothValue -= dt;
        else if (lastSmoothValue < randomSmoothValue && randomSmoothValue > currentSmoothValue) currentSmoothValue += dt;
        if (isHitForward || isHitDown) strongLookAt = 0.1f;

        float d = tempDistance;
        if (isTargetInViwe)
        {
            ReleaseWeapons(d);
            if (target is null) return;
            ClosingSpeed(d);
            InViewPattern(d, dt);
            SmoothLookAt_AirSmart(target, Math.Clamp(strongLookAt, 1f, 10f) * smoothRotate / currentSmoothValue * smoothRate);
        }
        else OutOfViewPattern(d);

        if (d > attack_Distance + 20f)
        {
            changeStateTimer += dt;
            if (changeStateTimer > 5f) airPlaneState = AirPlaneState.Chase;
        }
    }

    /// <summary>A new pattern every period (drawn twice when the first draw repeats the last one); while the
    /// player flies an evasive manoeuvre close by, pattern 7 for up to 7 s.</summary>
    private void ChoosePattern(float dt)
    {
        if (ChangeAttackStateTimer > AttackStateTime)
        {
            ChangeAttackStateTimer = 1f;
            int p = Scene.Random.Range(0, PatternCount);
            if (p == randomAttackState_temp) p = Scene.Random.Range(0, PatternCount);
            randomAttackState = randomAttackState_temp = p;
            targetOnManover = false;
            isHeatMissileFire = isBVRMissileFire = isGunFire = isBombFire = false;
            lastSmoothValue = currentSmoothValue;
        }
        else if (targetOnManover)
        {
            ChangeAttackStateTimer = 1f;
            randomAttackState = PatternCount - 1;
            targetOnManoverTimer += dt;
            if (targetOnManoverTimer > 7f)
            {
                targetOnManoverTimer = 1f;
                targetOnManover = false;
            }
        }
    }

    /// <summary>Holds off inside the closest comfortable distance, closes in beyond it.</summary>
    private void ClosingSpeed(float d)
    {
        if (d <= max_Near && speed >= targetSpeed && speed > minSpeed) speed -= 6f / d + 0.1f;
        else if (d > max_Near && speed <= maxSpeed) speed += randomAttackSpeed + 0.01f;
    }

    private void InViewPattern(float d, float dt)
    {
        float ceiling;
        if (randomAttackState < PatternCount - 1)
        {
            var row = InViewRows[Math.Max(0, randomAttackState)];
            if (row.Slow > 0f && d < row.SlowBelow) SlowBy(row.Slow);
            randomSmoothValue = row.Smooth;
            ceiling = row.Ceiling;
        }
        else
        {
            if (d < 400f && targetOnManover)
            {
                randomSmoothValue = 9f;
                strongLookAt = 0.1f;
                if (speed < minSpeed + 20f && speed < maxSpeed) speed += 0.05f;
            }
            else
            {
                randomSmoothValue = 4f;
                if (d < 150f) SlowBy(0.01f);
            }
            ceiling = LastPatternCeiling;
        }
        if (d < 500f && strongLookAt < ceiling) strongLookAt += dt;
        else if (strongLookAt > 3f) strongLookAt -= dt;
    }

    private void OutOfViewPattern(float d)
    {
        int p = Math.Min(Math.Max(0, randomAttackState), PatternCount - 1);
        if ((p == 3 || p == 4) && d >= 400f) p = PatternCount - 1;
        switch (p)
        {
            case 0:
                if (speed <= maxSpeed / 1.5f) speed += 0.01f;
                randomSmoothValue = 3.5f;
                break;
            case 1:
                if (d < 250f) SlowBy(0.025f);
                randomSmoothValue = 3.5f;
                break;
            case 2:
                if (d > max_Near / 2f)
                {
                    SlowBy(0.6f);
                    randomSmoothValue = 3.7f;
                }
                else
                {
                    if (speed <= maxSpeed) speed += 0.1f;
                    randomSmoothValue = 3.5f;
                }
                break;
            case 3:
                randomSmoothValue = d > max_Near / 2f ? 4f : 4.5f;
                break;
            case 4:
                if (speed < maxSpeed / 1.5f) speed += 0.1f;
                randomSmoothValue = 4f;
                break;
            case 5:
                randomSmoothValue = 4f;
                if (d < 170f / smoothRotate)
                {
                    BackTofirstRotation_Z();
                    return;
                }
                break;
            case 6:
                SlowBy(0.05f);
                randomSmoothValue = 4f;
                break;
            default:
                SlowBy(0.025f);
                randomSmoothValue = targetOnManover && d < 400f ? 4.5f : 4f;
                break;
        }
        SmoothLookAt(target, smoothRotate / currentSmoothValue);
    }

    private void SlowBy(float amount)
    {
        if (speed > minSpeed) speed -= amount;
    }

    // ----- weapons -----

    /// <summary>
    /// The weapon rules, with the target ahead, each at most once per pattern period: the lock warning (once
    /// in the unit's life, never by friends), a gun burst when close and on the nose, a heat seeker at
    /// medium range, a radar missile at long range, bombs on a ground target below. A rule that fails (no
    /// gun, no line-of-sight probe) skips only itself.
    /// </summary>
    private void ReleaseWeapons(float d)
    {
        var off = DegreeToTarget(target);
        float x = off.X, y = off.Y;
        try
        {
            // By the unit's own side, not what it wears for the moment (hidden in its first seconds or jamming).
            if (!isLocketToTarget && isFighterJet && ChangeAttackStateTimer > 1f && mainTag != Tags.friends && LineOfSight())
            {
                isLocketToTarget = true;
                Messages.Send(target, MessageNames.IsLockedToTarget, mainTag);
            }
        }
        catch (Exception e) { Failed("lock", e); }
        try
        {
            if (!isGunFire && d < 850f && x < 25f && y < 25f && strongLookAt > 4f && ChangeAttackStateTimer > 5f && gunAI is not null)
            {
                gunAI.IsGunPlay = true;
                isGunFire = true;
            }
        }
        catch (Exception e) { Failed("gun", e); }
        try
        {
            if (!isHeatMissileFire && d >= max_Near / 1.5f && d <= 0.5f * attack_Distance - 100f && ChangeAttackStateTimer > 3f &&
                x < 60f && y < 60f && LineOfSight())
            {
                AttackStateTime = 15f;
                isHeatMissileFire = true;
                Messages.Broadcast(Object, MessageNames.HeatMissile);
            }
        }
        catch (Exception e) { Failed("heat missile", e); }
        try
        {
            if (!isBVRMissileFire && d > 0.5f * attack_Distance && d < attack_Distance - 100f && ChangeAttackStateTimer > 8.5f && LineOfSight())
            {
                AttackStateTime = 25f;
                isBVRMissileFire = true;
                Messages.Broadcast(Object, MessageNames.BVRmissile);
            }
        }
        catch (Exception e) { Failed("radar missile", e); }
        try
        {
            if (!isBombFire && !isMoveAirBase && d < speed + 450f && y < 30f && d < speed + 270f && isHitDown)
            {
                AttackStateTime = 10f;
                isBombFire = true;
                Messages.Broadcast(Object, MessageNames.Bomb);
            }
        }
        catch (Exception e) { Failed("bomb", e); }
        target = Alive(target);
    }

    /// <summary>Whether the line-of-sight probe sees the target first; no probe, no clear shot.</summary>
    private bool LineOfSight() => _rayCast is not null && _rayCast.FireRayCast(target);

    /// <summary>
    /// The hint to the player that a close dog fight is going badly: raised once, the first time this unit,
    /// within 300 m of the player's jet, is drawing away from it.
    /// </summary>
    private void DogFightHelpCheck()
    {
        if (isDoghFightHelp || target is null || !isMoveAirBase) return;
        float now = Vector3.Distance(Object.Position, target.Position);
        if (now >= 300f || now <= tempDistance) return;
        isDoghFightHelp = true;
        var managers = Scene.All<IDogFightHelp>();
        for (int i = 0; i < managers.Count; i++)
        {
            if (managers[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            managers[i].DogFightHelp();
            return;
        }
    }
}
