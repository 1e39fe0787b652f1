using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Moves itself to its first child's place every frame (the child is moved by something else).</summary>
public class follow_child : Behaviour
{
    [NonSerialized] public GameObject pos;

    public override void Start()
    {
        if (Transform.ChildCount > 0) pos = Transform.GetChild(0).GameObject;
    }

    public override void LateUpdate()
    {
        if (pos == null) return;
        var child = pos.Transform;
        var world = child.Position;
        Transform.Position = world;
        child.Position = world;
    }
}
