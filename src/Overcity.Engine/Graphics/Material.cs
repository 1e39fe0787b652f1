using System.Numerics;

namespace Overcity.Engine;

/// <summary>How a surface looks: tint, optional texture, glow. Shared by every renderer using it.</summary>
public sealed class Material : Asset
{
    private Color _color = Color.White;
    private Texture2D _texture;
    private Vector2 _textureScale = Vector2.One;
    private Color _emission = Color.Black;
    private bool _unlit, _transparent;

    public Material() { }
    public Material(string name, Color color) { Name = name ?? ""; _color = color; }

    /// <summary>Bumped on every change; the renderer refreshes what it caches for the material.</summary>
    public int Version { get; private set; }

    public Color Color { get => _color; set { _color = value; Version++; } }
    public Texture2D Texture { get => _texture; set { _texture = value; Version++; } }
    /// <summary>Texture repeats across the surface (UV multiplier).</summary>
    public Vector2 TextureScale { get => _textureScale; set { _textureScale = value; Version++; } }
    /// <summary>Light the surface gives off regardless of lighting (added after shading, not fogged away fully).</summary>
    public Color Emission { get => _emission; set { _emission = value; Version++; } }
    /// <summary>Drawn at its colour with no lighting (signs, effects).</summary>
    public bool Unlit { get => _unlit; set { _unlit = value; Version++; } }
    /// <summary>Blended by its alpha, drawn after opaque surfaces, far to near.</summary>
    public bool Transparent { get => _transparent; set { _transparent = value; Version++; } }

    /// <summary>Grey fallback used when a renderer has no material.</summary>
    public static readonly Material Default = new("Default", new Color(0.8f, 0.8f, 0.8f));
}
