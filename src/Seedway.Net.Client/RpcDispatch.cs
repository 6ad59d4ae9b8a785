/*
 * Turns a remote call's method name and arguments into reflection calls on the components of a
 * view's object. Invoke gets each live component's marked methods from Callable, has Bind match
 * the arguments to their parameters, and runs the first fit. HasCallable checks the name alone, so
 * its true does not promise that Invoke will find a fit.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Seedway.Engine;

namespace Seedway.Net;

/// <summary>Finds and calls the methods marked <see cref="NetworkCallableAttribute"/> on a view's object.</summary>
internal static class RpcDispatch
{
    /// <summary>
    /// Keyed by runtime type and name; a name without marked methods is kept as an empty array, so
    /// reflection is not repeated for it.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    private static MethodInfo[] Callable(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        var found = new List<MethodInfo>();
        // Climbing with DeclaredOnly puts derived methods first and also finds private ones of
        // base classes.
        for (var t = key.Item1; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.IsDefined(typeof(NetworkCallableAttribute), false) && !m.ContainsGenericParameters)
                    found.Add(m);
        }
        return found.ToArray();
    });

    public static bool HasCallable(GameObject go, string name)
    {
        foreach (var c in go.Components)
            if (c.IsAlive && Callable(c.GetType(), name).Length > 0) return true;
        return false;
    }

    /// <summary>Calls every marked method of that name whose parameters fit the arguments, on every component of the object.</summary>
    public static void Invoke(NetworkView view, string name, object[] args, NetworkMessageInfo info)
    {
        var called = false;
        // Iterates over a copy, since a called method may add or remove components.
        foreach (var component in view.gameObject.Components.ToArray())
        {
            if (!component.IsAlive) continue;
            foreach (var method in Callable(component.GetType(), name))
            {
                if (Bind(method, args, info) is not { } parameters) continue;
                called = true;
                try
                {
                    method.Invoke(component, parameters);
                }
                catch (TargetInvocationException e)
                {
                    Log.Error($"remote call {LogText.Visible(name)} on '{view.name}' failed: {e.InnerException}");
                }
                // The first fit ends the search for this component, even if it threw.
                break;
            }
        }
        if (!called)
            Log.Warning($"remote call {LogText.Visible(name)}({string.Join(", ", args.Select(a => a.GetType().Name))}) on '{view.name}' (view {view.ViewId}): no method marked [NetworkCallable] takes these arguments");
    }

    /// <summary>
    /// Null means no fit. For parameters (int, NetworkMessageInfo), one int argument gives count 1,
    /// and info fills the last slot.
    /// </summary>
    private static object?[]? Bind(MethodInfo method, object[] args, NetworkMessageInfo info)
    {
        var ps = method.GetParameters();
        var takesInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetworkMessageInfo);
        var count = takesInfo ? ps.Length - 1 : ps.Length;
        if (count != args.Length) return null;
        var values = new object?[ps.Length];
        for (var i = 0; i < count; i++)
        {
            var type = ps[i].ParameterType;
            // Types must match exactly, so an int does not fit a float; only int-based
            // enumerations accept an int.
            var arg = args[i];
            if (type == arg.GetType()) values[i] = arg;
            else if (type.IsEnum && arg is int n && Enum.GetUnderlyingType(type) == typeof(int)) values[i] = Enum.ToObject(type, n);
            else return null;
        }
        if (takesInfo) values[^1] = info;
        return values;
    }
}
