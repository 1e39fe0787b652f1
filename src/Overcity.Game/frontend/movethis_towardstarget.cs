using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Flies forward at <see cref="speed"/> metres a second, facing the crosshair.</summary>
public class movethis_towardstarget : Behaviour
{
    [NonSerialized] public GameObject target;
    public float speed;

    public override void Start()
    {
        target = GameObject.Find("CrossHair");
        if (target != null) Transform.LookAt(target.Transform.Position);
    }

    public override void Update() => Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
}
