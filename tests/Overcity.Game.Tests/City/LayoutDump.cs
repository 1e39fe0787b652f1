/*
 * Turns an object graph into one string by reflection, so that comparing two strings compares two
 * layouts. Of creates the builder and Write recurses into it: simple values are written directly,
 * lists item by item in order, and other objects as their public instance fields with names.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Overcity.Game.Tests.City;

/// <summary>Writes every public field of a layout, recursively, so two layouts can be compared whole.</summary>
internal static class LayoutDump
{
    public static string Of(object value)
    {
        var sb = new StringBuilder();
        Write(sb, value, 0);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, object value, int depth)
    {
        // The root has depth 0, so a ninth level of nesting throws. A cycle of references
        // therefore ends in a clear exception instead of a stack overflow.
        if (depth > 8) throw new InvalidOperationException("layout nests deeper than expected");
        switch (value)
        {
            case null: sb.Append("null;"); return;
            // The "R" format keeps enough digits to read the same float back, so even a last-bit
            // difference shows. The invariant culture keeps the text the same on machines with
            // other decimal signs.
            case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)).Append(';'); return;
            case string s: sb.Append('"').Append(s).Append("\";"); return;
            case Vector3 v: sb.Append(v.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                .Append(v.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                .Append(v.Z.ToString("R", CultureInfo.InvariantCulture)).Append(';'); return;
            case Enum or int or bool: sb.Append(value).Append(';'); return;
            // Arrays and List<T> both implement the non-generic IList, so this case covers both.
            case IList list:
                sb.Append('[');
                foreach (var item in list) Write(sb, item, depth + 1);
                sb.Append(']');
                return;
        }
        sb.Append('{');
        foreach (var field in value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            sb.Append(field.Name).Append('=');
            Write(sb, field.GetValue(value), depth + 1);
        }
        sb.Append('}');
    }
}
