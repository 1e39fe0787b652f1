using Overcity.Engine;

namespace Overcity.Game;

/// <summary>A flame object that can destroy itself; the first one made is the class-wide slot.</summary>
public class destroy_flamer : Behaviour
{
    public static destroy_flamer flamer_destroy;

    public override void Awake()
    {
        if (flamer_destroy == null) flamer_destroy = this;
    }

    public void des(float time) => Destroy(GameObject, time);
}
