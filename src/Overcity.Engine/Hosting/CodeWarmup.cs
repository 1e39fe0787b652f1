using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Overcity.Engine;

/// <summary>
/// Compiles ahead the methods of the game's own assemblies while a scene loads, so the first frames
/// of play do not stall while the runtime compiles the code they call for the first time (the
/// physics solver, the first fixed updates, the first shot). It only compiles: it runs no game code
/// and touches no game state, so scripted runs stay the same.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                     BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly HashSet<Assembly> Done = new();

    /// <summary>
    /// Compiles every method with a body in <paramref name="assemblies"/> (each assembly once per
    /// process), on several threads; returns how many methods it compiled.
    /// </summary>
    public static int Compile(params Assembly[] assemblies)
    {
        var types = new HashSet<Type>();
        lock (Done)
            foreach (var assembly in assemblies)
            {
                if (!Done.Add(assembly)) continue;
                foreach (var type in TypesOf(assembly)) AddType(types, type);
            }
        var methods = new List<MethodBase>();
        foreach (var type in types)
        {
            foreach (var m in type.GetMethods(All)) AddMethod(methods, m);
            foreach (var c in type.GetConstructors(All)) AddMethod(methods, c);
        }
        // calls by name read their type's methods the first time: do it now for every component
        MethodCache.Prepare(types.Where(t => typeof(Component).IsAssignableFrom(t)));
        if (methods.Count == 0) return 0;
        int n = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        Parallel.ForEach(Partitioner.Create(0, methods.Count, 64), options, range =>
        {
            int done = 0;
            for (int i = range.Item1; i < range.Item2; i++) if (Prepare(methods[i])) done++;
            Interlocked.Add(ref n, done);
        });
        return n;
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null); }
    }

    /// <summary>
    /// A type, and the closed generic types its fields hold (the solver's buffers of structs, lists
    /// of entries): those are compiled on first use like the rest. Open generic types are compiled
    /// for reference types, whose code all such instantiations share.
    /// </summary>
    private static void AddType(HashSet<Type> types, Type type)
    {
        if (type.IsGenericTypeDefinition)
        {
            type = Close(type);
            if (type == null) return;
        }
        if (!types.Add(type)) return;
        foreach (var f in type.GetFields(All))
        {
            var ft = f.FieldType;
            while (ft.HasElementType) ft = ft.GetElementType();
            if (ft.IsConstructedGenericType && !ft.ContainsGenericParameters) types.Add(ft);
        }
    }

    private static Type Close(Type definition)
    {
        var args = SharedArguments(definition.GetGenericArguments());
        if (args == null) return null;
        try { return definition.MakeGenericType(args); }
        catch (ArgumentException) { return null; }
    }

    private static void AddMethod(List<MethodBase> methods, MethodBase m)
    {
        if (m.IsAbstract) return;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        if (m is MethodInfo mi && mi.IsGenericMethodDefinition)
        {
            var args = SharedArguments(mi.GetGenericArguments());
            if (args == null) return;
            try { m = mi.MakeGenericMethod(args); }
            catch (ArgumentException) { return; }
        }
        if (m.ContainsGenericParameters) return;
        methods.Add(m);
    }

    /// <summary>Reference-type arguments meeting each parameter's constraints, or null when a parameter needs a value type.</summary>
    private static Type[] SharedArguments(Type[] parameters)
    {
        var args = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            var bound = p.GetGenericParameterConstraints().FirstOrDefault(c => c.IsClass && !c.ContainsGenericParameters);
            args[i] = bound ?? typeof(object);
        }
        return args;
    }

    private static bool Prepare(MethodBase m)
    {
        try
        {
            var type = m.DeclaringType;
            if (type != null && type.IsConstructedGenericType)
                RuntimeHelpers.PrepareMethod(m.MethodHandle, type.GetGenericArguments().Select(t => t.TypeHandle).ToArray());
            else
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException)
        {
            return false;
        }
    }
}
