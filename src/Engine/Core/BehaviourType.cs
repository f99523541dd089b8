using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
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
    /// <summary>What a trimmed build keeps of every behaviour type (see the attribute on <see cref="Behaviour"/>):
    /// its methods, which messages and delayed self-calls find by name, and its fields, which copies remap and
    /// pooled copies put back.</summary>
    public const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    /// <summary>Why reflection over a behaviour type is safe in a trimmed build.</summary>
    internal const string KeptByBehaviour = "Every type reflected on here is a behaviour type or one of its bases below object, " +
        "all of which keep their methods and fields through the attribute on Behaviour.";

    private static readonly ConcurrentDictionary<Type, BehaviourType> Known = new();

    private readonly Lazy<CopyPlan> _copyPlan;
    private readonly Lazy<RestoredField[]> _restored;

    private BehaviourType(Type type)
    {
        Type = type;
        Hooks = FindHooks(type);
        _copyPlan = new Lazy<CopyPlan>(() => new CopyPlan(OwnFields(type)));
        // A read-only field never changes after construction, so it needs no putting back.
        _restored = new Lazy<RestoredField[]>(() => [.. OwnFields(type).Where(f => !f.IsInitOnly).Select(RestoredField.Of)]);
    }

    public Type Type { get; }
    public Hooks Hooks { get; }

    /// <summary>Points a fresh memberwise copy at the copied tree and gives it its own arrays and lists.</summary>
    public void Remap(Behaviour copy, IReadOnlyDictionary<object, object> map) => _copyPlan.Value.Apply(copy, map);

    /// <summary>The values of the fields the type declares below <see cref="Behaviour"/> that can change (a value
    /// boxed once here, so putting it back allocates nothing).</summary>
    public object?[] Capture(Behaviour source)
    {
        var fields = _restored.Value;
        var values = new object?[2 * fields.Length];
        for (int i = 0; i < fields.Length; i++) fields[i].Capture(source, values.AsSpan(2 * i, 2));
        return values;
    }

    /// <summary>Puts back the field values of <see cref="Capture"/> (no allocation).</summary>
    public void Restore(Behaviour target, object?[] values)
    {
        var fields = _restored.Value;
        for (int i = 0; i < fields.Length; i++) fields[i].Restore(target, values[2 * i], values[2 * i + 1]);
    }

    /// <summary>
    /// One field as a pooled copy puts it back. Setting a field from a value boxed once allocates nothing,
    /// except for a nullable value, whose box holds only the underlying value: that field is set through its
    /// two parts (whether it has a value, and the value) instead.
    /// </summary>
    private sealed class RestoredField
    {
        private readonly FieldInfo _field;
        private readonly FieldInfo[]? _path;
        private readonly FieldInfo? _hasValue, _value;

        private RestoredField(FieldInfo field, FieldInfo? hasValue, FieldInfo? value)
        {
            _field = field;
            if (hasValue is null || value is null) return;
            _path = [field];
            _hasValue = hasValue;
            _value = value;
        }

        [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The parts of Nullable<T> are kept by the dependency; without them the field is set whole.")]
        [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, typeof(Nullable<>))]
        public static RestoredField Of(FieldInfo f)
        {
            if (Nullable.GetUnderlyingType(f.FieldType) is null) return new RestoredField(f, null, null);
            const BindingFlags Parts = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            return new RestoredField(f, f.FieldType.GetField("hasValue", Parts), f.FieldType.GetField("value", Parts));
        }

        public void Capture(Behaviour source, Span<object?> into)
        {
            if (_path is null) { into[0] = _field.GetValue(source); return; }
            var part = TypedReference.MakeTypedReference(source, _path);
            into[0] = _hasValue!.GetValueDirect(part);
            into[1] = _value!.GetValueDirect(part);
        }

        public void Restore(Behaviour target, object? first, object? second)
        {
            if (_path is null) { _field.SetValue(target, first); return; }
            var part = TypedReference.MakeTypedReference(target, _path);
            _hasValue!.SetValueDirect(part, first!);
            _value!.SetValueDirect(part, second!);
        }
    }

    /// <summary>The instance fields of the type and its bases below Behaviour.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptByBehaviour)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptByBehaviour)]
    private static List<FieldInfo> OwnFields(Type type)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType) fields.AddRange(t.GetFields(Flags));
        return fields;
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
                var own = NewList(f.FieldType, list.Count);
                foreach (var item in list) own.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                f.SetValue(copy, own);
            }
            foreach (var f in _delegates)
                if (f.GetValue(copy) is Delegate d) f.SetValue(copy, Rebind(d, map));
        }

        /// <summary>An empty list of the field's own type (a behaviour's field type is kept with the behaviour, and
        /// the list constructor taking a capacity with List&lt;T&gt;).</summary>
        [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "List<T>(int) is kept by the dependency.")]
        [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
        private static IList NewList(Type listType, int capacity) => (IList)Activator.CreateInstance(listType, capacity)!;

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

    /// <summary>The type as annotated: that use of <c>GetType()</c> makes a trimmed build keep every behaviour type's fields and methods.</summary>
    public static BehaviourType Of([DynamicallyAccessedMembers(Members)] Type type) => Known.GetOrAdd(type, static t => new BehaviourType(t));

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

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptByBehaviour)]
    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var method = type.GetMethod(name, Flags, binder: null, parameters, modifiers: null);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>A pooled copy's state as it was made: its switch and the values of its own fields.</summary>
internal sealed record BehaviourSnapshot(bool Enabled, object?[] Fields);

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
