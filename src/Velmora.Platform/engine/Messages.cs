using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmora.Platform;

/// <summary>Messages and delayed calls by method name, resolved once per class and name.</summary>
internal static class Messages
{
    static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();
    static readonly Dictionary<MethodInfo, Action<Behaviour>> Calls = new();
    static readonly object Gate = new();

    /// <summary>
    /// A delegate that calls a delayed call's method (found by <see cref="FindMethod"/>) on a
    /// behaviour, made once per method, so a due call costs no reflection and creates nothing.
    /// A method with a parameter gets its default value for it.
    /// </summary>
    public static Action<Behaviour>? FindCall(Type type, string name)
    {
        var m = FindMethod(type, name, null);
        if (m is null) return null;
        lock (Gate)
        {
            if (!Calls.TryGetValue(m, out var call)) Calls[m] = call = MakeCall(m);
            return call;
        }
    }

    static Action<Behaviour> MakeCall(MethodInfo m)
    {
        if (m.GetParameters().Length == 0 && m.ReturnType == typeof(void) && m.DeclaringType is { IsValueType: false, ContainsGenericParameters: false } declaring)
        {
            try
            {
                return (Action<Behaviour>)typeof(Messages).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(declaring).Invoke(null, [m])!;
            }
            catch (Exception ex) when (ex is ArgumentException or TargetInvocationException) { }
        }
        // Anything a plain delegate cannot stand for goes through reflection, as a message does.
        bool withArgument = m.GetParameters().Length == 1;
        return b => m.Invoke(b, withArgument ? [null] : null);
    }

    static Action<Behaviour> Bind<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return b => call(Unsafe.As<T>(b));
    }

    /// <summary>A method with no parameter, or with one parameter that <paramref name="argument"/> fits.</summary>
    public static MethodInfo? FindMethod(Type type, string name, object? argument)
    {
        MethodInfo? m;
        lock (Gate)
        {
            if (!Cache.TryGetValue((type, name), out m))
            {
                m = null;
                for (var t = type; t is not null && m is null; t = t.BaseType)
                    foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (candidate.Name == name && candidate.GetParameters().Length <= 1 && !candidate.IsGenericMethodDefinition)
                        {
                            m = candidate;
                            if (candidate.GetParameters().Length == 0) break;
                        }
                Cache[(type, name)] = m;
            }
        }
        if (m is null) return null;
        var ps = m.GetParameters();
        if (ps.Length == 1 && argument is not null && !ps[0].ParameterType.IsInstanceOfType(argument)) return null;
        return m;
    }

    /// <summary>Calls the named method on every behaviour of the object that has it; no receiver is required.</summary>
    public static void Send(GameObject go, string name, object? argument)
    {
        if (go.Destroyed || !go.activeInHierarchy) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.Destroyed) continue;
            var m = FindMethod(b.GetType(), name, argument);
            if (m is null) continue;
            object?[]? args = m.GetParameters().Length == 0 ? null : [argument];
            try { m.Invoke(b, args); }
            catch (Exception ex) { go.Engine.ReportException(ex, b, name); }
        }
    }
}
