using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// On a trigger volume round a group of loose props: shows the group while the player's reveal
/// collider is inside, and on leaving puts every knocked prop back in place before hiding the group.
/// </summary>
public class visible_invisible_object_script : Behaviour
{
    public GameObject dynamic_objects;
    public GameObject objects;
    public Rigidbody rb;
    public List<GameObject> all_child = new();
    public List<Vector3> all_child_tansform = new();
    public List<Rigidbody> all_childs_rigid = new();

    public override void Start()
    {
        if (dynamic_objects == null) return;
        var t = dynamic_objects.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.GameObject.CompareTag("props")) continue;
            objects = child.GameObject;
            rb = objects.GetComponent<Rigidbody>();
            all_child.Add(objects);
            all_childs_rigid.Add(rb);
            all_child_tansform.Add(child.LocalPosition);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || dynamic_objects == null) return;
        if (other.GameObject.CompareTag("dynamic_obj_player")) dynamic_objects.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (dynamic_objects == null) return;
        for (int i = 0; i < all_child.Count; i++)
        {
            var body = all_childs_rigid[i];
            var prop = all_child[i];
            // a prop without a body cannot be knocked loose; a destroyed one is gone for good
            if (body == null || prop == null || body.IsKinematic) continue;
            prop.Transform.SetParent(dynamic_objects.Transform, false);
            prop.Transform.LocalPosition = all_child_tansform[i];
            prop.Transform.Rotation = Quaternion.Identity;
            body.IsKinematic = true;
        }
        dynamic_objects.SetActive(false);
    }
}
