using System.Collections.Concurrent;
using System.Reflection;

namespace Airvantorix.Engine;

/// <summary>The loop hooks a behaviour type overrides.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    DrawPass = 4,
    Contact = 8,
    Trigger = 16,
}

/// <summary>
/// What the scene needs to know about a behaviour type, worked out once per type by reflection and
/// shared by every scene: which loop hooks it overrides.
/// </summary>
internal sealed class BehaviourType
{
    private static readonly ConcurrentDictionary<Type, BehaviourType> Known = new();

    private BehaviourType(Type type)
    {
        Type = type;
        Hooks = FindHooks(type);
    }

    public Type Type { get; }
    public Hooks Hooks { get; }

    public bool Has(Hooks hook) => (Hooks & hook) != 0;

    public static BehaviourType Of(Type type) => Known.GetOrAdd(type, static t => new BehaviourType(t));

    private static Hooks FindHooks(Type type)
    {
        var hooks = Hooks.None;
        if (Overrides(type, nameof(Behaviour.OnPhysicsStep))) hooks |= Hooks.PhysicsStep;
        if (Overrides(type, nameof(Behaviour.OnFrame))) hooks |= Hooks.Frame;
        if (Overrides(type, nameof(Behaviour.OnDrawPass))) hooks |= Hooks.DrawPass;
        if (Overrides(type, nameof(Behaviour.OnContactEnter), typeof(Contact).MakeByRefType())) hooks |= Hooks.Contact;
        if (Overrides(type, nameof(Behaviour.OnTriggerEnter), typeof(Physics.Collider)) ||
            Overrides(type, nameof(Behaviour.OnTriggerStay), typeof(Physics.Collider)) ||
            Overrides(type, nameof(Behaviour.OnTriggerExit), typeof(Physics.Collider)))
            hooks |= Hooks.Trigger;
        return hooks;
    }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var method = type.GetMethod(name, Flags, binder: null, parameters, modifiers: null);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Hook names as they appear in failure lines (constants, so a report builds no text until it is written).</summary>
internal static class HookNames
{
    public const string OnCreate = "OnCreate";
    public const string OnStart = "OnStart";
    public const string OnPhysicsStep = "OnPhysicsStep";
    public const string OnFrame = "OnFrame";
    public const string OnDrawPass = "OnDrawPass";
    public const string OnContactEnter = "OnContactEnter";
    public const string OnTriggerEnter = "OnTriggerEnter";
    public const string OnTriggerStay = "OnTriggerStay";
    public const string OnTriggerExit = "OnTriggerExit";
    public const string OnDestroyed = "OnDestroyed";

    public static string Of(Hooks hook) => hook switch
    {
        Hooks.PhysicsStep => OnPhysicsStep,
        Hooks.Frame => OnFrame,
        _ => OnDrawPass,
    };

    public static string OfTrigger(Physics.TriggerPhase phase) => phase switch
    {
        Physics.TriggerPhase.Enter => OnTriggerEnter,
        Physics.TriggerPhase.Stay => OnTriggerStay,
        _ => OnTriggerExit,
    };
}
