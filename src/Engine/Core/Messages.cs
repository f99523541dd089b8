using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Engine;

/// <summary>
/// Calls methods by name on the behaviours of one object (send) or of an object and its descendants
/// (broadcast), with zero or one argument. The first call for a (type, name, argument type) builds a
/// compiled invoker; later calls cost one dictionary look-up. A receiving method that returns an
/// <see cref="IEnumerator"/> is started as a timed routine of its behaviour.
/// </summary>
public static class Messages
{
    private delegate object? Invoker(Behaviour target, object? argument);

    private readonly record struct Key(Type Type, string Name, Type? ArgumentType);

    private static readonly ConcurrentDictionary<Key, Invoker?> Cache = new();

    /// <summary>Sends to one object. Returns whether any behaviour received it.</summary>
    public static bool Send(SceneObject? target, string name, object? argument = null, bool requireReceiver = false)
    {
        bool received = target is not null && !target.IsDestroyed && Deliver(target, name, argument, hasArgument: argument is not null);
        if (!received && requireReceiver) ReportMissingReceiver(target, name);
        return received;
    }

    /// <summary>Sends to an object and all its active descendants.</summary>
    public static bool Broadcast(SceneObject? target, string name, object? argument = null, bool requireReceiver = false)
    {
        bool received = target is not null && !target.IsDestroyed && BroadcastTree(target, name, argument);
        if (!received && requireReceiver) ReportMissingReceiver(target, name);
        return received;
    }

    private static bool BroadcastTree(SceneObject o, string name, object? argument)
    {
        if (!o.ActiveInHierarchy) return false;
        bool any = Deliver(o, name, argument, argument is not null);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) any |= BroadcastTree(children[i], name, argument);
        return any;
    }

    private static bool Deliver(SceneObject o, string name, object? argument, bool hasArgument)
    {
        bool any = false;
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed || !b.Enabled) continue;
            var invoker = Resolve(b.GetType(), name, hasArgument ? argument!.GetType() : null);
            if (invoker is null) continue;
            any = true;
            Run(b, invoker, argument, name);
        }
        return any;
    }

    /// <summary>Calls a parameterless method by name on one behaviour (delayed self-calls).</summary>
    internal static void CallByName(Behaviour b, string name, string place)
    {
        var invoker = Resolve(b.GetType(), name, null);
        if (invoker is null)
        {
            Log.WriteOnce("missing:" + place, $"{place}: no such method");
            return;
        }
        Run(b, invoker, null, name);
    }

    private static void Run(Behaviour b, Invoker invoker, object? argument, string name)
    {
        try
        {
            if (invoker(b, argument) is IEnumerator routine) b.StartRoutine(routine);
        }
        catch (Exception e)
        {
            if (Log.FirstFailure(b.GetType(), name, e.GetType()))
                Log.Write($"{b.GetType().Name}.{name} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private static void ReportMissingReceiver(SceneObject? target, string name) =>
        Log.Write($"Message '{name}' has no receiver on '{target?.Name ?? "(none)"}'");

    private static Invoker? Resolve(Type type, string name, Type? argumentType) =>
        Cache.GetOrAdd(new Key(type, name, argumentType), static k => Build(k));

    private static Invoker? Build(Key key)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        MethodInfo? best = null;
        int bestScore = int.MaxValue;
        for (var t = key.Type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                int score;
                if (key.ArgumentType is null)
                {
                    // No argument: a parameterless method, or one whose parameter is optional / a reference type.
                    if (ps.Length == 0) score = 0;
                    else if (ps.Length == 1 && (ps[0].HasDefaultValue || !ps[0].ParameterType.IsValueType)) score = 1;
                    else continue;
                }
                else
                {
                    if (ps.Length != 1) continue;
                    var p = ps[0].ParameterType;
                    if (p == key.ArgumentType) score = 0;
                    else if (p.IsAssignableFrom(key.ArgumentType)) score = p == typeof(object) ? 2 : 1;
                    else continue;
                }
                if (score < bestScore) { best = m; bestScore = score; }
            }
            if (best is not null) break; // the most derived declaration wins
        }
        return best is null ? null : Compile(best, key.ArgumentType);
    }

    private static Invoker Compile(MethodInfo method, Type? argumentType)
    {
        var target = Expression.Parameter(typeof(Behaviour), "target");
        var argument = Expression.Parameter(typeof(object), "argument");
        var instance = Expression.Convert(target, method.DeclaringType!);
        var ps = method.GetParameters();
        Expression[] args = ps.Length == 0
            ? []
            : [argumentType is null
                ? (ps[0].HasDefaultValue ? Expression.Constant(ps[0].DefaultValue, ps[0].ParameterType) : Expression.Constant(null, ps[0].ParameterType))
                : Expression.Convert(argument, ps[0].ParameterType)];
        Expression call = Expression.Call(instance, method, args);
        Expression body = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Invoker>(body, target, argument).Compile();
    }
}
