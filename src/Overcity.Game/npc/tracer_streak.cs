using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Draws a tracer as a bright thin streak behind it: a line from where it started (at most
/// <see cref="length"/> back) to where it is, fading out over <see cref="fade_time"/>.
/// </summary>
public class tracer_streak : Behaviour
{
    public LineRenderer line;
    public float length = 6f;
    public float fade_time = 0.25f;
    public Color color = new(1f, 0.92f, 0.6f, 1f);

    [NonSerialized] private System.Numerics.Vector3 origin;
    [NonSerialized] private float age;

    /// <summary>Shown at the muzzle: the streak grows from here.</summary>
    public override void OnEnable()
    {
        age = 0f;
        origin = Transform.Position;
        if (line != null) line.Enabled = false;
    }

    public override void LateUpdate()
    {
        if (line == null) return;
        var head = Transform.Position;
        age += Time.DeltaTime;
        var back = head - origin;
        float run = back.Length();
        var tail = run > length ? head - back * (length / run) : origin;
        line.SetPosition(0, tail);
        line.SetPosition(1, head);
        float alpha = Mathx.Clamp01(1f - age / fade_time);
        line.StartColor = new Color(color.R, color.G, color.B, 0.35f * color.A * alpha);
        line.EndColor = new Color(color.R, color.G, color.B, color.A * alpha);
        if (line.Enabled != alpha > 0f) line.Enabled = alpha > 0f;
    }
}
