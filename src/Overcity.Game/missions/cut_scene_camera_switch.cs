using Overcity.Engine;

namespace Overcity.Game;

/// <summary>On the cut-scene camera: it draws only while its flight's animator plays.</summary>
public class cut_scene_camera_switch : Behaviour
{
    public Animator flight;

    [NonSerialized] private Camera cam;

    public override void LateUpdate()
    {
        cam ??= GetComponent<Camera>();
        if (cam != null) cam.Enabled = flight != null && flight.Enabled && flight.GameObject.ActiveInHierarchy;
    }
}
