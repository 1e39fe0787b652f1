using System.Numerics;
using Overcity.Engine;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// Debug overlay hook: anything may queue world-space lines and screen text during a frame; the
/// scene renderer draws them on top and clears the queue. Text positions are raylib screen pixels
/// (origin top-left). Nothing is drawn unless <see cref="Enabled"/>.
/// </summary>
public static class RenderDebug
{
    internal struct LineItem { public Vector3 A, B; public Engine.Color Color; }
    internal struct TextItem { public string Text; public int X, Y, Size; public Engine.Color Color; }

    internal static readonly List<LineItem> Lines = new(256);
    internal static readonly List<TextItem> Texts = new(32);

    public static bool Enabled { get; set; } = true;

    public static void Line(Vector3 a, Vector3 b, Engine.Color color)
    {
        if (Enabled) Lines.Add(new LineItem { A = a, B = b, Color = color });
    }

    /// <summary>The twelve edges of a box.</summary>
    public static void Box(Bounds b, Engine.Color color)
    {
        if (!Enabled) return;
        var mn = b.Min; var mx = b.Max;
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? mn.X : mx.X, z = (i & 2) == 0 ? mn.Z : mx.Z;
            Line(new Vector3(x, mn.Y, z), new Vector3(x, mx.Y, z), color);
            float y = (i & 1) == 0 ? mn.Y : mx.Y; z = (i & 2) == 0 ? mn.Z : mx.Z;
            Line(new Vector3(mn.X, y, z), new Vector3(mx.X, y, z), color);
            x = (i & 1) == 0 ? mn.X : mx.X; y = (i & 2) == 0 ? mn.Y : mx.Y;
            Line(new Vector3(x, y, mn.Z), new Vector3(x, y, mx.Z), color);
        }
    }

    public static void Text(string text, int x, int y, Engine.Color color, int size = 20)
    {
        if (Enabled && text != null) Texts.Add(new TextItem { Text = text, X = x, Y = y, Size = size, Color = color });
    }

    public static void Clear() { Lines.Clear(); Texts.Clear(); }
}
