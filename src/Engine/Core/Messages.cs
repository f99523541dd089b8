using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Engine;

/// <summary>Whether a message that no behaviour receives is reported.</summary>
public enum Receiver
{
    /// <summary>No receiver: nothing happens and nothing is reported.</summary>
    Optional,
    /// <summary>No receiver is reported in the log.</summary>
    Required,
}

/// <summary>
/// Calls public methods by name on the behaviours of one object (send) or of an object and its active
/// descendants (broadcast), with zero or one argument. The receiving method is the one of that name
/// whose parameter takes the argument (its exact type first, then a base type or interface, then
/// object), found once per (behaviour type, name, argument type) and called through a typed delegate:
/// a value argument (float, int, vector, bool ...) is passed without boxing, so a message allocates
/// nothing. A receiving method that returns an <see cref="IEnumerator"/> is started as a timed routine
/// of its behaviour. Disabled and destroyed behaviours do not receive.
/// </summary>
public static class Messages
{
    /// <summary>Sends to one object. Returns whether any behaviour received it.</summary>
    public static bool Send(SceneObject? target, string name, Receiver receiver = Receiver.Optional) =>
        Checked(target is not null && !target.IsDestroyed && Deliver(target, name), target, name, receiver);

    /// <summary>Sends with one argument to one object. Returns whether any behaviour received it.</summary>
    public static bool Send<T>(SceneObject? target, string name, T argument, Receiver receiver = Receiver.Optional) =>
        Checked(target is not null && !target.IsDestroyed && Deliver(target, name, argument), target, name, receiver);

    /// <summary>Sends to an object and all its active descendants.</summary>
    public static bool Broadcast(SceneObject? target, string name, Receiver receiver = Receiver.Optional) =>
        Checked(target is not null && !target.IsDestroyed && BroadcastTree(target, name), target, name, receiver);

    /// <summary>Sends with one argument to an object and all its active descendants.</summary>
    public static bool Broadcast<T>(SceneObject? target, string name, T argument, Receiver receiver = Receiver.Optional) =>
        Checked(target is not null && !target.IsDestroyed && BroadcastTree(target, name, argument), target, name, receiver);

    private static bool Checked(bool received, SceneObject? target, string name, Receiver receiver)
    {
        if (!received && receiver == Receiver.Required)
            Log.Write($"Message '{name}' has no receiver on '{target?.Name ?? "(none)"}'");
        return received;
    }

    private static bool BroadcastTree(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return false;
        bool any = Deliver(o, name);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) any |= BroadcastTree(children[i], name);
        return any;
    }

    private static bool BroadcastTree<T>(SceneObject o, string name, T argument)
    {
        if (!o.ActiveInHierarchy) return false;
        bool any = Deliver(o, name, argument);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) any |= BroadcastTree(children[i], name, argument);
        return any;
    }

    private static bool Deliver(SceneObject o, string name)
    {
        bool any = false;
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed || !b.Enabled) continue;
            if (Receivers.Parameterless(b.GetType(), name, publicOnly: true) is not { } receive) continue;
            any = true;
            Run(b, name, receive);
        }
        return any;
    }

    private static bool Deliver<T>(SceneObject o, string name, T argument)
    {
        bool any = false;
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed || !b.Enabled) continue;
            if (typeof(T).IsValueType)
            {
                // Decided when the method is compiled for T: the value goes to a delegate taking a T.
                if (Receivers.Typed<T>.Of(b.GetType(), name) is not { } receive) continue;
                any = true;
                try { StartIfRoutine(b, receive(b, argument)); }
                catch (Exception e) { Failed(b, name, e); }
            }
            else
            {
                // A reference is matched by what it is (a SceneObject sent as object still finds Damage(SceneObject)).
                object? value = argument;
                var argumentType = value?.GetType() ?? typeof(T);
                if (Receivers.ByReference(b.GetType(), name, argumentType) is not { } receive) continue;
                any = true;
                try { StartIfRoutine(b, receive(b, value)); }
                catch (Exception e) { Failed(b, name, e); }
            }
        }
        return any;
    }

    /// <summary>Runs a behaviour's own delayed self-call through the receiver found for its type when it was scheduled
    /// (none: the method does not exist, which is logged once).</summary>
    internal static void CallByName(Behaviour b, string name, Func<Behaviour, IEnumerator?>? receive)
    {
        if (receive is null)
        {
            if (Log.FirstFailure(b.GetType(), name, typeof(MissingMethodException)))
                Log.Write($"delayed call {b.GetType().Name}.{name}: no such method");
            return;
        }
        Run(b, name, receive);
    }

    private static void Run(Behaviour b, string name, Func<Behaviour, IEnumerator?> receive)
    {
        try { StartIfRoutine(b, receive(b)); }
        catch (Exception e) { Failed(b, name, e); }
    }

    private static void StartIfRoutine(Behaviour b, IEnumerator? routine)
    {
        if (routine is not null) b.StartRoutine(routine);
    }

    private static void Failed(Behaviour b, string name, Exception e)
    {
        if (Log.FirstFailure(b.GetType(), name, e.GetType()))
            Log.Write($"{b.GetType().Name}.{name} failed: {e.GetType().Name}: {e.Message}");
    }
}

/// <summary>
/// The receiving methods, found once per (behaviour type, name, argument type) and bound to typed delegates:
/// each method becomes a delegate of its own exact signature (made once by <see cref="MethodInfo.CreateDelegate(Type)"/>
/// through a helper made generic over the behaviour, parameter and argument types), wrapped in one that takes
/// any behaviour and hands the argument on unconverted where the parameter is of the argument's type.
/// <para>Each entry point takes the behaviour's type as annotated: that use of <c>GetType()</c> on a behaviour is what
/// makes a trimmed build keep the methods of every behaviour type (see the attribute on <see cref="Behaviour"/>).</para>
/// </summary>
internal static class Receivers
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, bool PublicOnly), Func<Behaviour, IEnumerator?>?> Bare = new();
    private static readonly ConcurrentDictionary<(Type Type, string Name, Type Argument), Func<Behaviour, object?, IEnumerator?>?> References = new();

    /// <summary>The helpers of the shapes without a value argument, named for a build compiled ahead (see <see cref="Typed{T}.Helpers"/>):
    /// a method returning nothing, a reference, a truth value, a number; one taking a reference or a number by default.</summary>
    internal static readonly Delegate[] Helpers =
    [
        Bound.NoArgument<Behaviour>,
        Bound.NoArgumentReturning<Behaviour, object>,
        Bound.NoArgumentReturning<Behaviour, bool>,
        Bound.NoArgumentReturning<Behaviour, int>,
        Bound.NoArgumentReturning<Behaviour, float>,
        Bound.WithDefault<Behaviour, object>,
        Bound.WithDefault<Behaviour, bool>,
        Bound.WithDefault<Behaviour, int>,
        Bound.WithDefault<Behaviour, float>,
        Bound.WithDefaultReturning<Behaviour, object, object>,
    ];

    public static Func<Behaviour, IEnumerator?>? Parameterless([DynamicallyAccessedMembers(BehaviourType.Members)] Type type, string name, bool publicOnly) =>
        Bare.GetOrAdd((type, name, publicOnly), static k => BindParameterless(k.Type, Find(k.Type, k.Name, null, k.PublicOnly)));

    public static Func<Behaviour, object?, IEnumerator?>? ByReference([DynamicallyAccessedMembers(BehaviourType.Members)] Type type, string name, Type argument) =>
        References.GetOrAdd((type, name, argument), static k => Bind<object?>(k.Type, Find(k.Type, k.Name, k.Argument, true)));

    public static class Typed<T>
    {
        private static readonly ConcurrentDictionary<(Type Type, string Name), Func<Behaviour, T, IEnumerator?>?> Cache = new();

        /// <summary>The helpers for an argument of type T, named here so that a build compiled ahead has them for every
        /// T the code sends (made generic over any behaviour type, they share this code).</summary>
        internal static readonly Delegate[] Helpers =
        [
            Bound.OneArgument<Behaviour, T, T>,
            Bound.OneArgumentReturning<Behaviour, T, T, object>,
            Bound.OneArgumentReturning<Behaviour, T, T, bool>,
            Bound.OneArgument<Behaviour, object, T>,
            Bound.OneArgumentReturning<Behaviour, object, T, object>,
        ];

        public static Func<Behaviour, T, IEnumerator?>? Of([DynamicallyAccessedMembers(BehaviourType.Members)] Type type, string name) =>
            Cache.GetOrAdd((type, name), static k => Bind<T>(k.Type, Find(k.Type, k.Name, typeof(T), true)));
    }

    /// <summary>The most derived declaration wins; within it the closest parameter type.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = BehaviourType.KeptByBehaviour)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = BehaviourType.KeptByBehaviour)]
    private static MethodInfo? Find(Type type, string name, Type? argument, bool publicOnly)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        if (!publicOnly) flags |= BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? best = null;
            int bestScore = int.MaxValue;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                int score;
                if (argument is null)
                {
                    // No argument: a parameterless method, or one whose parameter is optional or a reference.
                    if (ps.Length == 0) score = 0;
                    else if (ps.Length == 1 && (ps[0].HasDefaultValue || !ps[0].ParameterType.IsValueType)) score = 1;
                    else continue;
                }
                else
                {
                    if (ps.Length != 1 || ps[0].ParameterType.IsByRef) continue;
                    var p = ps[0].ParameterType;
                    if (p == argument) score = 0;
                    else if (p.IsAssignableFrom(argument)) score = p == typeof(object) ? 2 : 1;
                    else continue;
                }
                if (score < bestScore) { best = m; bestScore = score; }
            }
            if (best is not null) return best;
        }
        return null;
    }

    /// <summary>behaviour => the method's routine, or none; a method with one optional or reference parameter is
    /// given its default value (or null).</summary>
    private static Func<Behaviour, IEnumerator?>? BindParameterless(Type type, MethodInfo? method)
    {
        if (method is null) return null;
        var ps = method.GetParameters();
        if (ps.Length == 0)
            return (Func<Behaviour, IEnumerator?>?)Helper(nameof(Bound.NoArgument), method, [TargetOf(type, method)], method.ReturnType)
                ?? Reflected(method, null);
        var p = ps[0];
        var value = p.HasDefaultValue ? p.DefaultValue : null;
        return (Func<Behaviour, IEnumerator?>?)Helper(nameof(Bound.WithDefault), method, [TargetOf(type, method), p.ParameterType], method.ReturnType, value)
            ?? Reflected(method, [value]);
    }

    /// <summary>(behaviour, argument) => the method's routine, or none; the argument arrives as
    /// <typeparamref name="TArgument"/> and is converted only where the parameter's type differs.</summary>
    private static Func<Behaviour, TArgument, IEnumerator?>? Bind<TArgument>(Type type, MethodInfo? method)
    {
        if (method is null) return null;
        var parameter = method.GetParameters()[0].ParameterType;
        return (Func<Behaviour, TArgument, IEnumerator?>?)Helper(nameof(Bound.OneArgument), method,
            [TargetOf(type, method), parameter, typeof(TArgument)], method.ReturnType) ?? Reflected<TArgument>(method);
    }

    /// <summary>The receiving type a delegate is bound for: the method's own declaring type (a method inherited by
    /// <paramref name="type"/> is bound once per type that asks, which is no cost worth sharing).</summary>
    private static Type TargetOf(Type type, MethodInfo method) => method.DeclaringType ?? type;

    /// <summary>Calls the <see cref="Bound"/> helper of that name, made generic over the given types and, for a
    /// method that returns something, its return type (a routine's return is kept, anything else dropped).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "The helpers have no requirements on their type parameters.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "The helpers' shared code is compiled for every argument type sent " +
        "(Typed<T>.Helpers); a shape not compiled ahead is called through reflection instead.")]
    private static Delegate? Helper(string name, MethodInfo method, Type[] types, Type returns, object? argument = null)
    {
        bool returnsValue = returns != typeof(void);
        var helper = typeof(Bound).GetMethod(returnsValue ? name + "Returning" : name, BindingFlags.Static | BindingFlags.NonPublic)!;
        Type[] generic = returnsValue ? [.. types, returns.IsValueType ? returns : typeof(object)] : types;
        bool routine = typeof(IEnumerator).IsAssignableFrom(returns);
        object?[] args = (returnsValue, name == nameof(Bound.WithDefault)) switch
        {
            (true, true) => [method, argument, routine],
            (true, false) => [method, routine],
            (false, true) => [method, argument],
            _ => [method],
        };
        // A build compiled ahead has no code for a shape that no helper list names (a number of another kind
        // returned, say): making or calling the helper is refused, and the method is called through reflection.
        try { return (Delegate)helper.MakeGenericMethod(generic).Invoke(null, args)!; }
        catch (NotSupportedException) { }
        catch (TargetInvocationException e) when (e.InnerException is NotSupportedException) { }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner);
            throw;
        }
        Log.Write($"Messages: {method.DeclaringType?.Name}.{method.Name} is called through reflection (no compiled helper for its shape); each call allocates.");
        return null;
    }

    /// <summary>A receiver called through reflection, allocating at each call: only where <see cref="Helper"/> has no code.</summary>
    private static Func<Behaviour, IEnumerator?> Reflected(MethodInfo method, object?[]? arguments)
    {
        bool routine = typeof(IEnumerator).IsAssignableFrom(method.ReturnType);
        return b => routine ? (IEnumerator?)method.Invoke(b, arguments) : Discard(method.Invoke(b, arguments));
    }

    private static Func<Behaviour, TArgument, IEnumerator?> Reflected<TArgument>(MethodInfo method)
    {
        bool routine = typeof(IEnumerator).IsAssignableFrom(method.ReturnType);
        return (b, a) => routine ? (IEnumerator?)method.Invoke(b, [a]) : Discard(method.Invoke(b, [a]));
    }

    private static IEnumerator? Discard(object? _) => null;

    /// <summary>The delegates themselves, one generic helper per shape of method.</summary>
    private static class Bound
    {
        internal static Func<Behaviour, IEnumerator?> NoArgument<TTarget>(MethodInfo m) where TTarget : class
        {
            var call = m.CreateDelegate<Action<TTarget>>();
            return b => { call(Unsafe.As<TTarget>(b)); return null; };
        }

        internal static Func<Behaviour, IEnumerator?> NoArgumentReturning<TTarget, TResult>(MethodInfo m, bool routine) where TTarget : class
        {
            var call = m.CreateDelegate<Func<TTarget, TResult>>();
            return routine
                ? b => (IEnumerator?)call(Unsafe.As<TTarget>(b))
                : b => { call(Unsafe.As<TTarget>(b)); return null; };
        }

        internal static Func<Behaviour, IEnumerator?> WithDefault<TTarget, TParameter>(MethodInfo m, object? value) where TTarget : class
        {
            var call = m.CreateDelegate<Action<TTarget, TParameter>>();
            var given = (TParameter)value!;
            return b => { call(Unsafe.As<TTarget>(b), given); return null; };
        }

        internal static Func<Behaviour, IEnumerator?> WithDefaultReturning<TTarget, TParameter, TResult>(MethodInfo m, object? value, bool routine) where TTarget : class
        {
            var call = m.CreateDelegate<Func<TTarget, TParameter, TResult>>();
            var given = (TParameter)value!;
            return routine
                ? b => (IEnumerator?)call(Unsafe.As<TTarget>(b), given)
                : b => { call(Unsafe.As<TTarget>(b), given); return null; };
        }

        internal static Func<Behaviour, TArgument, IEnumerator?> OneArgument<TTarget, TParameter, TArgument>(MethodInfo m) where TTarget : class
        {
            var call = m.CreateDelegate<Action<TTarget, TParameter>>();
            return (b, a) => { call(Unsafe.As<TTarget>(b), Convert<TArgument, TParameter>(a)); return null; };
        }

        internal static Func<Behaviour, TArgument, IEnumerator?> OneArgumentReturning<TTarget, TParameter, TArgument, TResult>(MethodInfo m, bool routine) where TTarget : class
        {
            var call = m.CreateDelegate<Func<TTarget, TParameter, TResult>>();
            return routine
                ? (b, a) => (IEnumerator?)call(Unsafe.As<TTarget>(b), Convert<TArgument, TParameter>(a))
                : (b, a) => { call(Unsafe.As<TTarget>(b), Convert<TArgument, TParameter>(a)); return null; };
        }

        /// <summary>The argument as the parameter takes it: itself when the types agree (no boxing), else boxed
        /// and cast (a value to an object or interface parameter boxes, as the call would).</summary>
        private static TParameter Convert<TArgument, TParameter>(TArgument a) =>
            typeof(TArgument) == typeof(TParameter) ? Unsafe.As<TArgument, TParameter>(ref a) : (TParameter)(object?)a!;
    }
}
