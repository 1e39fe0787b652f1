using Overcity.Engine;

namespace Overcity.Game;

/// <summary>A muzzle effect: spawns a bullet copy where it is and switches off after <see cref="time_off"/> seconds.</summary>
public class muzzleparticle_off : Behaviour
{
    public float time_off;
    public GameObject sniperbullet;

    public override void OnEnable()
    {
        if (sniperbullet != null) Instantiate(sniperbullet, Transform.Position, Transform.Rotation);
        Invoke(nameof(off), time_off);
    }

    public void off() => GameObject.SetActive(false);
}
