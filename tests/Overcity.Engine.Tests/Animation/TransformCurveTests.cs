/*
 * Checks keyed transform animation and the choice of main camera. The first test samples a curve
 * directly; the second plays curves through a clip, a controller and an animator inside a headless
 * host, which has to be stepped before anything moves. The camera test reads a static lookup after
 * each change to priority or enabled state, with no step between.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Animation;

public class TransformCurveTests
{
    [Fact]
    public void A_curve_passes_through_its_keys_and_holds_the_ends()
    {
        // Keys go in out of time order on purpose: the curve must sort them, or the search for the
        // neighbours of a sample time would fail.
        var curve = new TransformCurve()
            .Key(1f, new Vector3(0f, 0f, 20f), Quat.Euler(0f, 90f, 0f))
            .Key(0f, Vector3.Zero, Quaternion.Identity)
            .Key(0.5f, new Vector3(10f, 5f, 10f), Quat.Euler(0f, 45f, 0f));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, curve.Keys.Select(k => k.Time).ToArray());
        Assert.Equal(new Vector3(10f, 5f, 10f), curve.Sample(0.5f).Position);
        Assert.Equal(Vector3.Zero, curve.Sample(-1f).Position);
        Assert.Equal(new Vector3(0f, 0f, 20f), curve.Sample(2f).Position);
        // A time of 0.25 is halfway between the first two keys. A straight blend gives X = 5, and
        // the wide range leaves room for a smoothed path. The turn must be near 22.5 degrees, half
        // of 45.
        var (mid, turn) = curve.Sample(0.25f);
        Assert.InRange(mid.X, 3f, 8f);
        Assert.True(Quaternion.Dot(turn, Quat.Euler(0f, 22.5f, 0f)) > 0.999f);
    }

    [Fact]
    public void An_animator_plays_a_clip_that_moves_its_own_object_and_a_named_child_without_a_rig()
    {
        using var host = new HeadlessHost();
        GameObject root = null, door = null;
        Animator animator = null;
        // Key times are fractions of the clip, not seconds: with a length of 2 s, the key at 1 is
        // reached after 2 s. The unnamed curve drives the animator's own object, the other one a
        // descendant found by name.
        var clip = new AnimationClip("fly", 2f, false)
            .AddCurve(new TransformCurve().Key(0f, Vector3.Zero, Quaternion.Identity).Key(1f, new Vector3(0f, 10f, 100f), Quaternion.Identity))
            .AddCurve(new TransformCurve("door").Key(0f, Vector3.Zero, Quaternion.Identity).Key(1f, Vector3.Zero, Quat.Euler(0f, 90f, 0f)));
        host.Load(_ =>
        {
            root = new GameObject("camera_path");
            // The door sits two levels down, so a search of direct children alone would miss it.
            door = root.CreateChild("hinge").CreateChild("door");
            animator = root.AddComponent<Animator>();
            animator.Controller = AnimatorController.Single(clip, "fly");
            animator.Enabled = false;
        });
        host.Step(10);
        Assert.Equal(Vector3.Zero, root.Transform.Position); // nothing moves until the animator runs
        animator.Enabled = true;
        host.StepSeconds(1f);
        Assert.InRange(root.Transform.Position.Z, 35f, 65f);
        // Total play time is now 2.5 s, past the 2 s end, so a clip that doesn't loop must rest on
        // its last key.
        host.StepSeconds(1.5f);
        Assert.True(Vector3.Distance(new Vector3(0f, 10f, 100f), root.Transform.Position) < 1e-3f);
        Assert.True(Quaternion.Dot(door.Transform.LocalRotation, Quat.Euler(0f, 90f, 0f)) > 0.9999f);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_camera_of_highest_priority()
    {
        using var host = new HeadlessHost();
        Camera first = null, flight = null;
        host.Load(_ =>
        {
            first = new GameObject("player_cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            flight = new GameObject("flight_cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            // Without the tag, even priority 99 must not win over the tagged cameras.
            new GameObject("untagged").AddComponent<Camera>().Priority = 99;
        });
        // Both tagged cameras still have the same priority, and the tie goes to the one created
        // first.
        Assert.Same(first, Camera.Main);
        flight.Priority = 10;
        Assert.Same(flight, Camera.Main);
        flight.Enabled = false;
        Assert.Same(first, Camera.Main);
    }
}
