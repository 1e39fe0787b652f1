using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>A minimap icon: follows its parent's place and stays within <see cref="MinimapSize"/> of the player.</summary>
public class Clamped_inside_minimap : Behaviour
{
    public Transform player;
    public float MinimapSize;
    public Vector3 TempV3, centerPosition, fromOriginToObject;

    public override void Start()
    {
        var parent = Transform.Parent;
        var at = parent != null ? parent.Position : Transform.Position;
        TempV3 = new Vector3(at.X, Transform.Position.Y, at.Z);
        Transform.Position = TempV3;
    }

    public override void LateUpdate()
    {
        // the icon follows its parent (a car or an officer moves); only its own height is kept
        var parent = Transform.Parent;
        if (parent != null)
        {
            TempV3.X = parent.Position.X;
            TempV3.Z = parent.Position.Z;
        }
        TempV3.Y = Transform.Position.Y;
        Transform.Position = TempV3;
        if (player == null) return;
        var root = player.Root.Position;
        centerPosition = new Vector3(root.X, 1f, root.Z);
        float d = Vector3.Distance(Transform.Position, centerPosition);
        if (d > MinimapSize)
        {
            fromOriginToObject = (Transform.Position - centerPosition) * (MinimapSize / d);
            Transform.Position = centerPosition + fromOriginToObject;
        }
    }
}
