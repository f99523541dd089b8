using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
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

/// <summary>The receiving methods, found once per (behaviour type, name, argument type) and compiled to typed delegates.</summary>
internal static class Receivers
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, bool PublicOnly), Func<Behaviour, IEnumerator?>?> Bare = new();
    private static readonly ConcurrentDictionary<(Type Type, string Name, Type Argument), Func<Behaviour, object?, IEnumerator?>?> References = new();

    public static Func<Behaviour, IEnumerator?>? Parameterless(Type type, string name, bool publicOnly) =>
        Bare.GetOrAdd((type, name, publicOnly), static k => Compile<Func<Behaviour, IEnumerator?>>(Find(k.Type, k.Name, null, k.PublicOnly), null));

    public static Func<Behaviour, object?, IEnumerator?>? ByReference(Type type, string name, Type argument) =>
        References.GetOrAdd((type, name, argument), static k => Compile<Func<Behaviour, object?, IEnumerator?>>(Find(k.Type, k.Name, k.Argument, true), typeof(object)));

    public static class Typed<T>
    {
        private static readonly ConcurrentDictionary<(Type Type, string Name), Func<Behaviour, T, IEnumerator?>?> Cache = new();

        public static Func<Behaviour, T, IEnumerator?>? Of(Type type, string name) =>
            Cache.GetOrAdd((type, name), static k => Compile<Func<Behaviour, T, IEnumerator?>>(Find(k.Type, k.Name, typeof(T), true), typeof(T)));
    }

    /// <summary>The most derived declaration wins; within it the closest parameter type.</summary>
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

    /// <summary>
    /// (behaviour[, argument]) => the method's routine, or none. The argument arrives as
    /// <paramref name="argumentType"/> (none: no argument) and is converted only where the method's
    /// parameter differs from it.
    /// </summary>
    private static TDelegate? Compile<TDelegate>(MethodInfo? method, Type? argumentType) where TDelegate : Delegate
    {
        if (method is null) return null;
        var target = Expression.Parameter(typeof(Behaviour), "target");
        var parameters = new List<ParameterExpression> { target };
        var ps = method.GetParameters();
        Expression[] args = [];
        if (argumentType is not null)
        {
            var argument = Expression.Parameter(argumentType, "argument");
            parameters.Add(argument);
            args = [ps[0].ParameterType == argumentType ? argument : Expression.Convert(argument, ps[0].ParameterType)];
        }
        else if (ps.Length == 1)
        {
            args = [Expression.Constant(ps[0].HasDefaultValue ? ps[0].DefaultValue : null, ps[0].ParameterType)];
        }
        Expression call = Expression.Call(Expression.Convert(target, method.DeclaringType!), method, args);
        Expression body = typeof(IEnumerator).IsAssignableFrom(method.ReturnType)
            ? Expression.Convert(call, typeof(IEnumerator))
            : Expression.Block(call, Expression.Constant(null, typeof(IEnumerator)));
        return Expression.Lambda<TDelegate>(body, parameters).Compile();
    }
}
