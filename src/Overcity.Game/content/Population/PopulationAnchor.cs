using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Keeps the population manager's object on the player (or the camera before there is one): every search is centred on it.</summary>
public sealed class PopulationAnchor : Behaviour
{
    public Transform target;

    public override void Start()
    {
        var player = GameObject.FindWithTag("Player");
        if (player != null) target = player.Transform;
    }

    public override void LateUpdate()
    {
        if (target == null && Time.FrameCount % 30 == 0)
        {
            var player = GameObject.FindWithTag("Player");
            if (player != null) target = player.Transform;
        }
        var follow = target;
        if (follow == null)
        {
            var cam = Camera.Main;
            if (cam == null) return;
            follow = cam.Transform;
        }
        Transform.Position = follow.Position;
    }
}
