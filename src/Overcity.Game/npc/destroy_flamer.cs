using Overcity.Engine;

namespace Overcity.Game;

/// <summary>A flame effect that removes itself on request.</summary>
public class destroy_flamer : Behaviour
{
    public static destroy_flamer flamer_destroy;

    public override void Awake()
    {
        if (flamer_destroy == null) flamer_destroy = this;
    }

    /// <summary>Destroys this object after <paramref name="time"/> seconds (0: at the end of the frame).</summary>
    public void des(float time) => Destroy(GameObject, time);
}
