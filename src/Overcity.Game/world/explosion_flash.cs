using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Fades the light of a blast out over a short time.</summary>
public class explosion_flash : Behaviour
{
    public float fade_time = 0.6f;
    public float start_intensity;
    public Light flash;

    public override void Start()
    {
        flash = GetComponent<Light>();
        if (flash != null) start_intensity = flash.Intensity;
    }

    public override void Update()
    {
        if (flash == null) return;
        flash.Intensity = MathF.Max(0f, flash.Intensity - start_intensity * Time.DeltaTime / fade_time);
        if (flash.Intensity <= 0f) flash.Enabled = false;
    }
}
