namespace Airvantorix.Engine;

/// <summary>
/// What a timed routine yields. <c>yield return null</c> (or <see cref="Wait.Frame"/>) waits one frame;
/// a <see cref="WaitSeconds"/> waits scaled game seconds; a nested routine runs to its end first.
/// Wait objects hold no state of their own, so a routine may keep one and yield it again and again.
/// </summary>
public abstract class Wait
{
    public static readonly WaitFrame Frame = new();
    public static readonly WaitPhysicsStep PhysicsStep = new();

    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
}

public sealed class WaitFrame : Wait;

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitPhysicsStep : Wait;

public sealed class WaitSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

/// <summary>Waits unscaled seconds (menus while the game is paused).</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

/// <summary>Waits until the predicate holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
