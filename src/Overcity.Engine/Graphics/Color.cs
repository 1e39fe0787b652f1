/*
 * Represents a colour as four floats and converts it to and from hex text, bytes and
 * hue-saturation-value. Operations return a new colour and leave their inputs alone, though the
 * fields themselves can be written. Hue changes go through ToHsv and back through FromHsv,
 * carrying alpha separately. Only Lerp's factor and the byte output are clamped, so components
 * above 1 survive the arithmetic.
 */
using System.Numerics;

namespace Overcity.Engine;

/// <summary>Linear RGBA colour, components 0..1 (emissive values may exceed 1).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex code such as "#3A7BD5" or "3A7BD5CC".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8) throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        // Reads two hex digits at position i, so "3A" gives 58; a letter outside the hex range
        // makes Convert throw.
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }

    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color Magenta = new(1, 0, 1);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Hue, saturation and value, each 0..1 (hue in turns: 0 red, 1/3 green, 2/3 blue).</summary>
    public readonly (float h, float s, float v) ToHsv()
    {
        float max = MathF.Max(R, MathF.Max(G, B));
        float min = MathF.Min(R, MathF.Min(G, B));
        float d = max - min;
        float h = 0f;
        // Greys have no spread between channels, so hue stays 0 and the division by d is skipped.
        if (d > 0f)
        {
            // The largest channel picks the third of the wheel, in sixths of a turn. For (1, 0,
            // 0.5) this gives -0.5, then -0.083 after the division by 6, and 0.917 once wrapped.
            if (max == R) h = (G - B) / d;
            else if (max == G) h = 2f + (B - R) / d;
            else h = 4f + (R - G) / d;
            h /= 6f;
            if (h < 0f) h += 1f;
        }
        return (h, max > 0f ? d / max : 0f, max);
    }

    /// <summary>The colour of the hue (turns, wrapped into 0..1), saturation and value given, with alpha <paramref name="a"/>.</summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        // Keeps the fractional part, so -0.25 becomes 0.75 and 1.25 becomes 0.25.
        h -= MathF.Floor(h);
        float sector = h * 6f;
        // A tiny negative hue can round to exactly 1 when wrapped, giving sector 6; the cap keeps
        // it in the last sector, where f = 1 still yields red.
        int i = Math.Min((int)sector, 5);
        float f = sector - i;
        // Within a sector one channel stays at v, one at p, and the third falls along q or rises
        // along t as f goes from 0 to 1.
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    /// <summary>The same saturation, brightness and alpha with the hue set to <paramref name="hue"/> (turns, wrapped). Greys stay grey.</summary>
    public readonly Color WithHue(float hue)
    {
        var (_, s, v) = ToHsv();
        return FromHsv(hue, s, v, A);
    }

    /// <summary>The hue turned by <paramref name="turns"/> of the colour wheel (0.5 gives the complement).</summary>
    public readonly Color ShiftHue(float turns)
    {
        var (h, s, v) = ToHsv();
        return FromHsv(h + turns, s, v, A);
    }

    /// <summary>
    /// Scales alpha together with the colour channels; use WithAlpha afterwards to keep the old
    /// opacity.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    public (byte r, byte g, byte b, byte a) ToBytes()
    {
        // Clamps after rounding, so 1.5 becomes 255 and negative values become 0.
        static byte C(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (C(R), C(G), C(B), C(A));
    }

    /// <summary>
    /// Compares exactly, with no tolerance, so colours that differ only by rounding are unequal.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
