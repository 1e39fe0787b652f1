/*
 * Checks how the camera rig reacts to something solid between pivot and camera: a wide wall makes
 * it move in, while a thin post tagged "props" turns transparent and leaves the distance alone.
 * Each test adds its obstacle through the PlayerWorld callback, steps until the rig settles, then
 * removes or moves the obstacle and steps again. Distances are plain Z differences, so they hold
 * only while the rig faces +Z.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.CameraRig;

public class CameraLineOfSightTests
{
    private static GameObject Wall(Vector3 centre, Vector3 size, string tag = "Untagged")
    {
        var wall = new GameObject("wall") { Tag = tag };
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    // how far the camera sits from the pivot, measured along the pivot's backward axis
    private static float BehindPivot(PlayerWorld w) =>
        w.Setup.CameraRig.Pivot.Transform.Position.Z - w.Setup.CameraRig.CameraObject.Transform.Position.Z;

    [Fact]
    public void A_wall_2_m_behind_the_pivot_pulls_the_camera_in_front_of_it_and_the_camera_eases_back_out_when_it_goes()
    {
        // Assigned inside the callback, so the test still holds the wall when it has to switch it
        // off.
        GameObject wall = null;
        using var w = new PlayerWorld(extra: _ => wall = Wall(new Vector3(0f, 2f, -2.1f), new Vector3(20f, 6f, 0.2f)));
        w.Step(30);
        var pivot = w.Setup.CameraRig.Pivot.Transform.Position;
        var cam = w.Setup.CameraRig.CameraObject.Transform.Position;
        // the wall's near face is 2 m behind the pivot: the camera stands just in front of it
        Assert.InRange(BehindPivot(w), 1.5f, 2f);
        Assert.False(Physics.Linecast(pivot, cam), "something solid is still between the pivot and the camera");

        wall.SetActive(false);
        w.Step();
        float after_one = BehindPivot(w);
        Assert.InRange(after_one, 1.5f, 3.5f); // eased, not snapped
        w.Step(120);
        // Compared after rounding to one decimal, so roughly 4.15 to 4.25 m passes as the
        // unobstructed distance.
        Assert.Equal(4.2f, BehindPivot(w), 1);
    }

    [Fact]
    public void A_post_between_pivot_and_camera_is_faded_not_pulled_in_for()
    {
        GameObject post = null;
        using var w = new PlayerWorld(extra: _ =>
        {
            // Covers x 0.3 to 0.6 m and z -2.65 to -2.35 m; it differs from the wall in width, tag
            // and having a renderer to fade.
            post = Wall(new Vector3(0.45f, 1.5f, -2.5f), new Vector3(0.3f, 5f, 0.3f), "props");
            var mr = post.AddComponent<MeshRenderer>();
            mr.Mesh = Mesh.Box;
            mr.Material = new Material("post", new Color(0.3f, 0.3f, 0.3f));
        });
        w.Step(30);
        Assert.Equal(4.2f, BehindPivot(w), 1);
        var r = post.GetComponent<MeshRenderer>();
        Assert.True(r.Material.Transparent, "the post across the line of sight is not faded");
        post.Transform.Position = new Vector3(8f, 1.5f, -2.5f);
        w.Step(2);
        Assert.False(r.Material.Transparent, "the post out of the way stays faded");
    }
}
