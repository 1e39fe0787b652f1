/*
 * Proves by reflection that EngineState.ResetAll restores the static state of the game assembly.
 * The test resets once for a known baseline, records it, overwrites the fields from MutableStatics
 * with values made by Poison, resets again and lets IsBack judge each field. The recorded values
 * are written back at the end whatever happens, because the fields are shared with the rest of the
 * test process.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Overcity.Engine;

namespace Overcity.Game.Tests.Content;

/// <summary>
/// Every class-wide field of the game that play can change must be put back by the engine reset
/// (the one list in Game_statics), or one run leaks into the next. Each field is set to a value it
/// never starts with, the engine is reset, and the field must be back.
/// </summary>
public class StaticResetTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Open generic types are left out because their static fields cannot be read without type
    /// arguments. Readonly and const fields cannot be reassigned by play, and fields marked
    /// KeptForTheRun are exempt on purpose.
    /// </summary>
    private static List<FieldInfo> MutableStatics() => typeof(Game_statics).Assembly.GetTypes()
        .Where(t => !t.ContainsGenericParameters && !IsCompilerMade(t))
        .SelectMany(t => t.GetFields(Statics))
        .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(KeptForTheRunAttribute)))
        .ToList();

    private static bool IsCompilerMade(Type t)
    {
        // The enclosing types are checked as well, because a type nested in a generated one need
        // not carry the mark itself.
        for (; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.StartsWith('<')) return true;
        return false;
    }

    private static string NameOf(FieldInfo f) => f.DeclaringType.Name + "." + f.Name;

    [Fact]
    public void Every_mutable_static_of_the_game_is_put_back_by_the_engine_reset()
    {
        // Other tests in the process may have changed these fields, so the baseline is taken only
        // after a reset.
        EngineState.ResetAll();
        var fields = MutableStatics();
        Assert.NotEmpty(fields);
        var start = fields.ToDictionary(f => f, f => f.GetValue(null));
        var poison = new Dictionary<FieldInfo, object>();
        var missed = new List<string>();
        try
        {
            foreach (var f in fields)
            {
                // The value is kept because IsBack must later recognise this very object.
                poison[f] = Poison(f.FieldType, start[f]);
                f.SetValue(null, poison[f]);
            }
            EngineState.ResetAll();
            foreach (var f in fields)
                if (!IsBack(f.FieldType, start[f], poison[f], f.GetValue(null))) missed.Add(NameOf(f));
        }
        finally
        {
            // Runs even if Poison or the reset throws halfway, so later tests do not inherit
            // poisoned values.
            foreach (var f in fields) f.SetValue(null, start[f]);
        }
        Assert.True(missed.Count == 0,
            "not put back by the engine reset (add them to Game_statics.Reset, or mark a shared cache [KeptForTheRun]): " + string.Join(", ", missed));
    }

    /// <summary>
    /// Values, strings and delegates must equal the start value. For other references a reset may
    /// create a fresh object, so it is enough that the poison is gone and that null stayed null or
    /// non-null stayed non-null: a new empty list in place of the old one passes.
    /// </summary>
    private static bool IsBack(Type type, object start, object poison, object now)
    {
        if (type.IsValueType || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type)) return Equals(start, now);
        return !ReferenceEquals(now, poison) && (start is null) == (now is null);
    }

    /// <summary>A value of <paramref name="type"/> different from <paramref name="current"/>.</summary>
    private static object Poison(Type type, object current)
    {
        if (type == typeof(bool)) return !(bool)current;
        if (type == typeof(int)) return (int)current + 7919;
        if (type == typeof(long)) return (long)current + 7919;
        if (type == typeof(float)) return (float)current + 1.5f;
        if (type == typeof(double)) return (double)current + 1.5;
        // Joining a null string with "~" gives "~", so a field that starts as null is changed too.
        if (type == typeof(string)) return current + "~";
        // The next number need not be a named member of the enum; Enum.ToObject accepts it anyway.
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(current, System.Globalization.CultureInfo.InvariantCulture) + 1);
        if (type.IsValueType)
        {
            // a struct: change its first plain field
            var box = RuntimeHelpers.GetObjectValue(current); // a copy: the start value must stay as it was
            var inner = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .First(x => x.FieldType.IsPrimitive || x.FieldType.IsEnum);
            // The recursion picks the new value, so a float field of 2 becomes 3.5, and SetValue
            // changes the boxed copy in place. A struct without a primitive or enum field would
            // already have thrown at First.
            inner.SetValue(box, Poison(inner.FieldType, inner.GetValue(box)));
            return box;
        }
        // Null differs from any object, so the cases below are reached only when the field starts
        // as null and needs a real object.
        if (current != null) return null;
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // Compiles a delegate with the right signature that ignores its arguments and returns
            // the default value, so one case serves many delegate types.
            var invoke = type.GetMethod("Invoke");
            var args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), args).Compile();
        }
        if (type.IsArray) return Array.CreateInstance(type.GetElementType(), 1);
        Assert.False(type.IsAbstract || type.IsInterface, $"cannot make a stand-in {type.Name}; give the test a case for it");
        // Creates the object without running a constructor. That is enough here, since only its
        // identity is compared.
        return RuntimeHelpers.GetUninitializedObject(type);
    }
}
