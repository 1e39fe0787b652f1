/*
 * Kills simulated people in a PeopleWorld, lets physics run for three seconds and checks where the
 * bones come to rest, on open ground and over a bench. Bone transforms are fetched from the
 * animator before the kill and read again afterwards, so the asserts follow the same bones from
 * walking to limp. The kill goes through health_system_ai_ragdoll, and only after it can a test
 * give the bodies in the RagdollHelper's components a velocity to throw the person. The mass test
 * needs no world: it reads the HumanoidRig.Limbs table directly.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;
using Xunit;
using Xunit.Abstractions;

namespace Overcity.Game.Tests.Npc;

/// <summary>A person killed on flat ground must end up lying flat, not propped up on the head or chest.</summary>
public class RagdollPoseTests
{
    private readonly ITestOutputHelper _out;
    public RagdollPoseTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(0f, 0f)]   // shot standing still
    [InlineData(0f, 3f)]   // shot and thrown backwards
    [InlineData(0.6f, 0f)] // shot in mid stride
    [InlineData(0.6f, 3f)]
    [InlineData(1.3f, 3f)]
    public void A_person_killed_on_flat_ground_lies_flat_after_three_seconds(float walkSeconds, float backwardsPush)
    {
        using var w = new PeopleWorld();
        var path = w.Path(new(0, 0, 0), new(0, 0, 6));
        var p = w.Person();
        w.Wake(p, path, 0);
        // With zero seconds nothing is stepped here, so the person dies in the pose Wake left; 0.6
        // s and 1.3 s catch the legs at other points of the walk.
        if (walkSeconds > 0f) w.Host.StepSeconds(walkSeconds);
        var anim = p.m_Animator;
        var head = anim.GetBoneTransform(HumanBodyBones.Head);
        var chest = anim.GetBoneTransform(HumanBodyBones.Chest);
        var hips = anim.GetBoneTransform(HumanBodyBones.Hips);
        var helper = p.GetComponent<RagdollHelper>();

        // Damage of the current health plus 1000 kills whatever health the person started with.
        p.health_script.health_system_ai_ragdoll(p.health_script.health + 1000);
        Assert.True(helper.ragdolled);
        // Sampled after the kill and before the next step, so the later comparison measures drift
        // of the dead root alone and not the walk before it.
        var rootPos = p.Transform.Position;
        var rootRot = p.Transform.Rotation;
        if (backwardsPush > 0f)
        {
            var push = -p.Transform.Forward * backwardsPush;
            // Each limb gets the same velocity, so the body sets off as a whole and the push
            // itself does not pull at the joints.
            foreach (var c in helper.components) ((Rigidbody)c).Velocity = push;
        }
        w.Host.StepSeconds(3f);

        _out.WriteLine($"walk {walkSeconds} push {backwardsPush}: head {head.Position.Y:F3} chest {chest.Position.Y:F3} hips {hips.Position.Y:F3}");
        Assert.True(head.Position.Y < 0.3f, $"head lies on the ground: {head.Position}");
        Assert.True(chest.Position.Y < 0.35f, $"chest lies on the ground: {chest.Position}");
        Assert.True(hips.Position.Y < 0.35f, $"hips lie on the ground: {hips.Position}");
        // The upper bounds alone would also pass for a body that fell through the ground; 5 cm is
        // left for contact overlap.
        Assert.True(head.Position.Y > -0.05f && chest.Position.Y > -0.05f && hips.Position.Y > -0.05f, "nothing sinks through the ground");
        // the dead root stays put: moving it would drag the simulated limbs with it
        Assert.True(Vector3.Distance(rootPos, p.Transform.Position) < 0.005f, $"root stays: {rootPos} -> {p.Transform.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows a turn of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(rootRot, p.Transform.Rotation)) > 0.9999f, "root keeps its heading");
        // the limbs stay joined at the bones' rest offsets
        Assert.True(Vector3.Distance(chest.LocalPosition, new Vector3(0f, 0.17f, 0f)) < 0.02f, $"chest joint holds: {chest.LocalPosition}");
        var knee = anim.GetBoneTransform(HumanBodyBones.LeftLowerLeg);
        Assert.True(Vector3.Distance(knee.LocalPosition, new Vector3(0f, -0.43f, 0f)) < 0.02f, $"knee joint holds: {knee.LocalPosition}");
    }

    [Fact]
    public void A_body_thrown_back_onto_a_bench_rests_on_the_seat_not_under_it()
    {
        using var w = new PeopleWorld();
        var path = w.Path(new(0, 0, 0), new(0, 0, 6));
        var p = w.Person();
        w.Wake(p, path, 0);
        // The bench stands at z = -0.75, on the side away from the path's next point, so a
        // backward push carries the body over it.
        var bench = CityBuilder.BuildProp(new GameObject("Props"), new StreetProp { Kind = PropKind.Bench, Position = new Vector3(0f, 0f, -0.75f) });
        w.Host.Step(2);
        var hips = p.m_Animator.GetBoneTransform(HumanBodyBones.Hips);
        var helper = p.GetComponent<RagdollHelper>();
        p.health_script.health_system_ai_ragdoll(p.health_script.health + 1000);
        foreach (var c in helper.components) ((Rigidbody)c).Velocity = -p.Transform.Forward * 2f;
        w.Host.StepSeconds(3f);

        _out.WriteLine($"hips {hips.Position}");
        // Proves that the hips are above the bench at all; without this the height check below
        // would say nothing about the seat.
        Assert.True(MathF.Abs(hips.Position.X) < 0.8f && hips.Position.Z < -0.3f && hips.Position.Z > -1.1f, $"the hips came down over the bench: {hips.Position}");
        // Hips lying on bare ground stay under 0.35 m in the test above, so 0.4 m cannot be
        // reached from the floor.
        Assert.True(hips.Position.Y > 0.4f, $"the hips rest on the seat (top 0.49 m), not under it: {hips.Position}");
        Assert.True(bench.GetComponent<Rigidbody>().IsKinematic, "the bench stays put");
    }

    [Fact]
    public void Limb_masses_follow_a_body_trunk_heavy_head_about_five_kilos_arms_light()
    {
        float Mass(HumanBodyBones b) => Array.Find(HumanoidRig.Limbs, l => l.Bone == b).Mass;
        float total = 0f;
        foreach (var l in HumanoidRig.Limbs) total += l.Mass;
        float trunk = Mass(HumanBodyBones.Hips) + Mass(HumanBodyBones.Chest);
        // The total runs over all rows of the table, so adding a limb or changing its mass moves
        // this share even when hips and chest stay the same.
        Assert.InRange(trunk / total, 0.4f, 0.5f);
        Assert.InRange(Mass(HumanBodyBones.Head), 4f, 6f);
        foreach (var l in HumanoidRig.Limbs)
            if (l.Bone is not (HumanBodyBones.Hips or HumanBodyBones.Chest))
                Assert.True(l.Mass < Mass(HumanBodyBones.Hips) && l.Mass < Mass(HumanBodyBones.Chest), $"{l.Bone} lighter than the trunk");
        // a whole arm weighs less than the head and chest it would otherwise prop up
        Assert.True(Mass(HumanBodyBones.LeftUpperArm) + Mass(HumanBodyBones.LeftLowerArm) < Mass(HumanBodyBones.Head));
    }
}
