using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>Keeps a label on the screen at a world point (the pose sheet's clip names), at any window size.</summary>
public class pose_label : Behaviour
{
    public UIText text;
    public Vector3 world_point;

    public override void LateUpdate()
    {
        var cam = Camera.Main;
        if (text == null || cam == null) return;
        var v = cam.WorldToViewportPoint(world_point);
        bool inFront = v.Z > 0f;
        text.Enabled = inFront;
        // the viewport's origin is bottom-left, the UI's top-left; anchoring to the point keeps it right at any canvas scale
        var at = new Vector2(v.X, 1f - v.Y);
        text.AnchorMin = at;
        text.AnchorMax = at;
        text.AnchoredPosition = Vector2.Zero;
    }
}
