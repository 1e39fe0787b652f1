using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// What keeps two opaque materials from being drawn together when their colour can go per vertex or
/// per instance: texture, texture scale (only with a texture), emission, unlit.
/// </summary>
public readonly struct MaterialLook : IEquatable<MaterialLook>
{
    public readonly Texture2D Texture;
    public readonly Vector2 TextureScale;
    public readonly Color Emission;
    public readonly bool Unlit;

    public MaterialLook(Material m)
    {
        Texture = m.Texture;
        TextureScale = m.Texture != null ? m.TextureScale : Vector2.One;
        Emission = m.Emission;
        Unlit = m.Unlit;
    }

    public bool Equals(MaterialLook o) => ReferenceEquals(Texture, o.Texture) && TextureScale == o.TextureScale
        && Emission == o.Emission && Unlit == o.Unlit;
    public override bool Equals(object obj) => obj is MaterialLook k && Equals(k);
    public override int GetHashCode() => HashCode.Combine(Texture == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Texture), TextureScale, Emission, Unlit);
    public static bool operator ==(MaterialLook a, MaterialLook b) => a.Equals(b);
    public static bool operator !=(MaterialLook a, MaterialLook b) => !a.Equals(b);
}
