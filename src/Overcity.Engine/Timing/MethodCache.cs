using System.Collections;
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

    // per type, the methods callable by name: the closest type declaring one of that name with no
    // or one parameter gives them. Reading a type's methods allocates a good deal the first time,
    // so the warm-up indexes the component types while the scene loads rather than on a first message.
    private static readonly Dictionary<Type, Dictionary<string, (MethodInfo m0, MethodInfo m1)>> Index = new();

    /// <summary>Reads the callable methods of each type (components, say) ahead of their first call by name.</summary>
    public static void Prepare(IEnumerable<Type> types)
    {
        lock (Cache)
            foreach (var t in types) IndexOf(t);
    }

    private static Dictionary<string, (MethodInfo m0, MethodInfo m1)> IndexOf(Type type)
    {
        if (Index.TryGetValue(type, out var index)) return index;
        index = new Dictionary<string, (MethodInfo, MethodInfo)>(StringComparer.Ordinal);
        var level = new Dictionary<string, (MethodInfo m0, MethodInfo m1)>(StringComparer.Ordinal);
        for (var t = type; t != null; t = t.BaseType)
        {
            level.Clear();
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsGenericMethodDefinition || index.ContainsKey(m.Name)) continue;
                int n = m.GetParameters().Length;
                if (n > 1) continue;
                var (m0, m1) = level.GetValueOrDefault(m.Name);
                if (n == 0 && m0 == null) m0 = m;
                else if (n == 1 && m1 == null) m1 = m;
                level[m.Name] = (m0, m1);
            }
            foreach (var (name, pair) in level) index[name] = pair;
        }
        Index[type] = index;
        return index;
    }

    private static Entry Build(Type type, string name)
    {
        var (m0, m1) = IndexOf(type).GetValueOrDefault(name);
        if (m0 == null && m1 == null) return null;

        // open delegates wrapped by small generic shims: no expression compiling (tens of kilobytes
        // of garbage and milliseconds of compiling on a method's first call in play), and for
        // reference types no new code at all, since such instantiations share theirs
        var e = new Entry();
        if (m1 != null && (m1.GetParameters()[0].ParameterType.IsByRef || m1.GetParameters()[0].ParameterType.IsPointer)) m1 = null;
        if (m0 != null)
        {
            var (call, routine) = ((Action<object>, Func<object, object, IEnumerator>))Shim(m0.ReturnType == typeof(void) ? nameof(Shims.Void0) : nameof(Shims.Func0), m0, null);
            e.Call0 = call;
            if (typeof(IEnumerator).IsAssignableFrom(m0.ReturnType)) e.Routine = routine;
        }
        if (m1 != null)
        {
            e.ParamType = m1.GetParameters()[0].ParameterType;
            var (call, routine) = ((Action<object, object>, Func<object, object, IEnumerator>))Shim(m1.ReturnType == typeof(void) ? nameof(Shims.Void1) : nameof(Shims.Func1), m1, e.ParamType);
            e.Call1 = call;
            if (e.Routine == null && typeof(IEnumerator).IsAssignableFrom(m1.ReturnType))
            {
                e.Routine = routine;
                e.RoutineTakesArg = true;
            }
        }
        return e;
    }

    private static object Shim(string shim, MethodInfo m, Type param)
    {
        var args = new List<Type> { m.DeclaringType };
        if (param != null) args.Add(param);
        if (m.ReturnType != typeof(void)) args.Add(m.ReturnType);
        return typeof(Shims).GetMethod(shim, BindingFlags.Static | BindingFlags.Public).MakeGenericMethod(args.ToArray()).Invoke(null, [m]);
    }

    /// <summary>Calls through open delegates of the method's exact signature; each gives the call and, for a routine, its start.</summary>
    public static class Shims
    {
        public static (Action<object>, Func<object, object, IEnumerator>) Void0<T>(MethodInfo m) where T : class
        {
            var d = m.CreateDelegate<Action<T>>();
            return (o => d((T)o), null);
        }

        public static (Action<object>, Func<object, object, IEnumerator>) Func0<T, R>(MethodInfo m) where T : class
        {
            var d = m.CreateDelegate<Func<T, R>>();
            return (o => d((T)o), (o, _) => (IEnumerator)(object)d((T)o));
        }

        public static (Action<object, object>, Func<object, object, IEnumerator>) Void1<T, P>(MethodInfo m) where T : class
        {
            var d = m.CreateDelegate<Action<T, P>>();
            return ((o, a) => d((T)o, (P)a), null);
        }

        public static (Action<object, object>, Func<object, object, IEnumerator>) Func1<T, P, R>(MethodInfo m) where T : class
        {
            var d = m.CreateDelegate<Func<T, P, R>>();
            return ((o, a) => d((T)o, (P)a), (o, a) => (IEnumerator)(object)d((T)o, (P)a));
        }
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
