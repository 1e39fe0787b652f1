using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Overcity.Engine;

/// <summary>
/// Calls methods by name (timed calls, routines, messages, animation events) through delegates
/// compiled once per type and name, so a call does not go through reflection.
/// </summary>
internal static class MethodCache
{
    internal sealed class Entry
    {
        public Action<object> Call0;
        public Action<object, object> Call1;
        public Type ParamType;
        public Func<object, object, IEnumerator> Routine;
        public bool RoutineTakesArg;
    }

    private static readonly Dictionary<(Type, string), Entry> Cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    public static Entry Get(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var e)) return e;
            e = Build(type, name);
            Cache[(type, name)] = e;
            return e;
        }
    }

    private static Entry Build(Type type, string name)
    {
        MethodInfo m0 = null, m1 = null;
        for (var t = type; t != null && m0 == null && m1 == null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 && m0 == null) m0 = m;
                else if (ps.Length == 1 && m1 == null) m1 = m;
            }
        }
        if (m0 == null && m1 == null) return null;

        var e = new Entry();
        var target = Expression.Parameter(typeof(object), "target");
        var arg = Expression.Parameter(typeof(object), "arg");
        var typed = Expression.Convert(target, type);
        if (m0 != null)
        {
            Expression call = Expression.Call(typed, m0);
            e.Call0 = Expression.Lambda<Action<object>>(call, target).Compile();
            if (typeof(IEnumerator).IsAssignableFrom(m0.ReturnType))
                e.Routine = Expression.Lambda<Func<object, object, IEnumerator>>(Expression.Convert(call, typeof(IEnumerator)), target, arg).Compile();
        }
        if (m1 != null)
        {
            e.ParamType = m1.GetParameters()[0].ParameterType;
            Expression call = Expression.Call(typed, m1, Expression.Convert(arg, e.ParamType));
            e.Call1 = Expression.Lambda<Action<object, object>>(call, target, arg).Compile();
            if (e.Routine == null && typeof(IEnumerator).IsAssignableFrom(m1.ReturnType))
            {
                e.Routine = Expression.Lambda<Func<object, object, IEnumerator>>(Expression.Convert(call, typeof(IEnumerator)), target, arg).Compile();
                e.RoutineTakesArg = true;
            }
        }
        return e;
    }

    /// <summary>Converts a message argument to the receiving parameter's type where that is lossless enough.</summary>
    public static object Coerce(object arg, Type to)
    {
        if (arg == null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(arg)) return arg;
        if (to == typeof(float) && arg is IConvertible) return Convert.ToSingle(arg, System.Globalization.CultureInfo.InvariantCulture);
        if (to == typeof(int) && arg is IConvertible) return Convert.ToInt32(arg, System.Globalization.CultureInfo.InvariantCulture);
        if (to == typeof(string)) return arg.ToString();
        return null;
    }

    /// <summary>Calls a parameterless method by name; returns false when the type has none.</summary>
    public static bool Call(Component target, string name)
    {
        var e = Get(target.GetType(), name);
        if (e == null) return false;
        if (e.Call0 != null) { e.Call0(target); return true; }
        if (e.Call1 != null) { e.Call1(target, Coerce(null, e.ParamType)); return true; }
        return false;
    }

    public static bool Call(Component target, string name, object arg)
    {
        var e = Get(target.GetType(), name);
        if (e == null) return false;
        if (e.Call1 != null)
        {
            var a = Coerce(arg, e.ParamType);
            if (a != null || !e.ParamType.IsValueType) { e.Call1(target, a); return true; }
        }
        if (e.Call0 != null) { e.Call0(target); return true; }
        return false;
    }

    public static IEnumerator CallRoutine(Component target, string name, object arg)
    {
        var e = Get(target.GetType(), name);
        if (e?.Routine == null) return null;
        return e.Routine(target, e.RoutineTakesArg ? Coerce(arg, e.ParamType) : null);
    }
}
