namespace Overcity.Engine;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. A directional light shines along its transform's forward; the first enabled one is the sun.
/// Point and spot lights reach <see cref="Range"/> metres (the renderer uses the few nearest the camera).
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle { get; set; } = 30f;
    public LightShadows Shadows { get; set; } = LightShadows.None;

    public override void OnEnable() => GameObject.Scene?.GetSystem<RenderWorld>().Add(this);
    public override void OnDisable() => GameObject.Scene?.TryGetSystem<RenderWorld>()?.Remove(this);
}
