using System.Collections;
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// Shakes its object's local position for a moment (gun recoil, heavy hits). Each routine restores
/// the position it captured, so overlapping shakes settle where the last one started.
/// </summary>
public class camera_shake_effect_action : Behaviour
{
    public static camera_shake_effect_action shakeitcam;

    public override void Awake()
    {
        if (shakeitcam == null) shakeitcam = this;
    }

    /// <summary>The light shake of a gun shot.</summary>
    public IEnumerator shake(float duration) => shake_routine(duration, 0.008f, 0.015f, 0.01f, 0.02f);

    /// <summary>The heavier shake of a melee hit.</summary>
    public IEnumerator shake_melee(float duration) => shake_routine(duration, 0.03f, 0.06f, 0.03f, 0.038f);

    private IEnumerator shake_routine(float duration, float y_min, float y_max, float x_min, float x_max)
    {
        var start = Transform.LocalPosition;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float y = GameRandom.Range(y_min, y_max);
            float x = GameRandom.Range(x_min, x_max);
            Transform.LocalPosition = start + new Vector3(x, y, 0f);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        Transform.LocalPosition = start;
    }
}
