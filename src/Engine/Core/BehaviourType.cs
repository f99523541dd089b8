using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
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
/// shared by every scene: which loop hooks it overrides, and how a copy of it is made and reset.
/// </summary>
internal sealed class BehaviourType
{
    private static readonly ConcurrentDictionary<Type, BehaviourType> Known = new();

    private readonly Lazy<CopyPlan> _copyPlan;
    private readonly Lazy<Action<Behaviour, Behaviour>> _restore;

    private BehaviourType(Type type)
    {
        Type = type;
        Hooks = FindHooks(type);
        _copyPlan = new Lazy<CopyPlan>(() => new CopyPlan(OwnFields(type)));
        _restore = new Lazy<Action<Behaviour, Behaviour>>(() => CompileRestore(type));
    }

    public Type Type { get; }
    public Hooks Hooks { get; }

    /// <summary>Points a fresh memberwise copy at the copied tree and gives it its own arrays and lists.</summary>
    public void Remap(Behaviour copy, IReadOnlyDictionary<object, object> map) => _copyPlan.Value.Apply(copy, map);

    /// <summary>Copies every field the type declares below <see cref="Behaviour"/> from a snapshot (no allocation).</summary>
    public void Restore(Behaviour target, Behaviour snapshot) => _restore.Value(target, snapshot);

    /// <summary>The instance fields of the type and its bases below Behaviour.</summary>
    private static List<FieldInfo> OwnFields(Type type)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType) fields.AddRange(t.GetFields(Flags));
        return fields;
    }

    private static Action<Behaviour, Behaviour> CompileRestore(Type type)
    {
        var target = Expression.Parameter(typeof(Behaviour), "target");
        var snapshot = Expression.Parameter(typeof(Behaviour), "snapshot");
        var t = Expression.Variable(type, "t");
        var s = Expression.Variable(type, "s");
        var body = new List<Expression>
        {
            Expression.Assign(t, Expression.Convert(target, type)),
            Expression.Assign(s, Expression.Convert(snapshot, type)),
        };
        // A read-only field never changes after construction, so it needs no putting back.
        foreach (var f in OwnFields(type))
            if (!f.IsInitOnly) body.Add(Expression.Assign(Expression.Field(t, f), Expression.Field(s, f)));
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<Behaviour, Behaviour>>(Expression.Block([t, s], body), target, snapshot).Compile();
    }

    /// <summary>The fields of a type that a copy must not share with its original, sorted by kind.</summary>
    private sealed class CopyPlan
    {
        private readonly FieldInfo[] _references;
        private readonly FieldInfo[] _arrays;
        private readonly FieldInfo[] _lists;
        private readonly FieldInfo[] _delegates;

        public CopyPlan(List<FieldInfo> fields)
        {
            _references = [.. fields.Where(f => MayHoldSceneReference(f.FieldType))];
            _arrays = [.. fields.Where(f => f.FieldType.IsSZArray)];
            _lists = [.. fields.Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))];
            _delegates = [.. fields.Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType))];
        }

        public void Apply(Behaviour copy, IReadOnlyDictionary<object, object> map)
        {
            foreach (var f in _references)
                if (f.GetValue(copy) is { } value && map.TryGetValue(value, out var mapped)) f.SetValue(copy, mapped);
            foreach (var f in _arrays)
            {
                if (f.GetValue(copy) is not Array array) continue;
                var own = (Array)array.Clone();
                if (MayHoldSceneReference(f.FieldType.GetElementType()!)) MapElements(own, map);
                f.SetValue(copy, own);
            }
            foreach (var f in _lists)
            {
                if (f.GetValue(copy) is not IList list || list.GetType() != f.FieldType) continue;
                var own = (IList)Activator.CreateInstance(f.FieldType, list.Count)!;
                foreach (var item in list) own.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                f.SetValue(copy, own);
            }
            foreach (var f in _delegates)
                if (f.GetValue(copy) is Delegate d) f.SetValue(copy, Rebind(d, map));
        }

        private static void MapElements(Array array, IReadOnlyDictionary<object, object> map)
        {
            for (int i = 0; i < array.Length; i++)
                if (array.GetValue(i) is { } item && map.TryGetValue(item, out var mapped)) array.SetValue(mapped, i);
        }

        /// <summary>A delegate bound to a behaviour of the copied tree calls the copy's behaviour instead.</summary>
        private static Delegate? Rebind(Delegate d, IReadOnlyDictionary<object, object> map)
        {
            Delegate? result = null;
            foreach (var part in d.GetInvocationList())
            {
                var bound = part.Target is { } target && map.TryGetValue(target, out var mapped)
                    ? Delegate.CreateDelegate(part.GetType(), mapped, part.Method)
                    : part;
                result = Delegate.Combine(result, bound);
            }
            return result;
        }

        private static bool MayHoldSceneReference(Type t) =>
            t == typeof(object) || t.IsInterface || typeof(SceneObject).IsAssignableFrom(t) || typeof(Behaviour).IsAssignableFrom(t);
    }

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
