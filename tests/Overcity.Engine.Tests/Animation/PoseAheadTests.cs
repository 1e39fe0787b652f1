using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Animation;

/// <summary>
/// A crowd posed ahead on the worker threads must play exactly as the same crowd stepped one by one:
/// every bone's bits and every root motion, frame after frame, also when an animator earlier in the
/// step changes a later one (its parameters, state, layer weight, speed, rig) after its pose was
/// worked out.
/// </summary>
public class PoseAheadTests
{
    private const int Crowd = 14;
    private const int Victim = 9; // stepped after the meddler (the first), so its pose was worked out before the meddling

    /// <summary>Sits on the first character; its clip calls this twice a loop, in the middle of the animators' step.</summary>
    public sealed class Meddler : Behaviour
    {
        public Action<Animator> Meddle;
        public Animator Victim;
        public int Calls;

        public void Meddle_now()
        {
            Calls++;
            Meddle?.Invoke(Victim);
        }
    }

    private static AnimationClip Swing(string name, float length, float amplitude) => new(name, length, true, (t, p) =>
    {
        float s = MathF.Sin(t * MathF.Tau);
        p.Set(HumanBodyBones.LeftUpperArm, amplitude * s, 7f, 0f);
        p.Set(HumanBodyBones.LeftUpperLeg, -amplitude * s);
        p.Set(HumanBodyBones.Spine, 3f * s, 2f, -1f);
        p.HipsOffset = new Vector3(0f, -0.02f * s * s, 0f);
    })
    { RootVelocity = new Vector3(0f, 0f, amplitude / 20f) };

    private static AnimatorController Controller()
    {
        var c = new AnimatorController("Crowd");
        c.AddFloat("Forward").AddFloat("Lean").AddBool("Crouch");
        var layer = c.AddLayer("Base Layer");
        var walk = layer.AddState("Walk", new BlendTree("Locomotion", "Forward")
            .Add(Swing("idle", 2f, 4f), 0f).Add(Swing("walk", 1.1f, 25f), 1f).Add(Swing("run", 0.7f, 50f), 2f));
        var crouch = layer.AddState("Crouch", new BlendTree("Low", "Forward").Add(Swing("low idle", 2f, 10f), 0f)
            .Add(new BlendTree("Low moves", "Forward").Add(Swing("low walk", 1.2f, 30f), 0f).Add(Swing("low run", 0.9f, 40f), 1f), 1f));
        walk.AddTransition(crouch).When("Crouch", true).Blend(0.2f);
        crouch.AddTransition(walk).When("Crouch", false).Blend(0.2f);
        layer.AddState("Hit", new AnimationClip("hit", 0.5f, false, (t, p) => p.Set(HumanBodyBones.Spine, -30f * t)))
            .AddExitTransition(walk, 1f, 0.1f);
        var upper = c.AddLayer("Upper", 0.6f, AvatarMask.UpperBody());
        // children of one length: the lean changes the pose, not the times
        upper.AddState("Aim", new BlendTree("Lean", "Lean").Add(Swing("aim", 1.5f, 60f), 0f).Add(Swing("aim low", 1.5f, -20f), 1f));
        return c;
    }

    private static GameObject Character(AnimatorController c, int i)
    {
        var go = new GameObject("Character " + i);
        go.Transform.Position = new Vector3(i * 2f, 0f, 0f);
        var hips = new GameObject("Hips");
        hips.Transform.SetParent(go.Transform, false);
        hips.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        foreach (var (name, parent) in new[] { ("Spine", hips), ("LeftUpperLeg", hips) })
        {
            var b = new GameObject(name);
            b.Transform.SetParent(parent.Transform, false);
        }
        var arm = new GameObject("LeftUpperArm");
        arm.Transform.SetParent(go.Transform.FindDeep("Spine"), false);
        arm.Transform.LocalRotation = Quat.Euler(0f, 0f, 10f + i);
        var anim = go.AddComponent<Animator>();
        anim.Controller = c;
        anim.ApplyRootMotion = true;
        anim.SetFloat("Forward", (i % 7) * 0.31f);
        anim.SetFloat("Lean", (i % 3) * 0.4f);
        if (i % 4 == 1) anim.SetBool("Crouch", true);
        return go;
    }

    // what the first character's event does to a later one; and whether that step must then work
    // its pose out again (a value set to what it was, or a switch off and on, leaves nothing to redo)
    public static TheoryData<string, Action<Animator>, bool> Meddling => new()
    {
        { "nothing", null, false },
        { "a float parameter", a => a.SetFloat("Forward", a.GetFloat("Forward") + 0.45f), true },
        { "a float only the pose reads", a => a.SetFloat("Lean", 0.9f - a.GetFloat("Lean")), true },
        { "a float set to what it was", a => a.SetFloat("Forward", a.GetFloat("Forward")), false },
        { "a transition's bool", a => a.SetBool("Crouch", !a.GetBool("Crouch")), true },
        { "a state played", a => a.Play("Hit"), true },
        { "a cross-fade", a => a.CrossFade("Crouch", 0.3f), true },
        { "the upper layer's weight", a => a.SetLayerWeight(1, a.GetLayerWeight(1) > 0.5f ? 0.2f : 0.9f), true },
        { "the playback speed", a => a.Speed = a.Speed == 1f ? 1.7f : 1f, true },
        { "disabled, then enabled again", a => a.Enabled = !a.Enabled, false },
        { "a bone added and the rig bound again", GrowAnArm, true },
    };

    // a rig grown and bound again once, while it goes on playing where it was: only the rig differs
    private static void GrowAnArm(Animator a)
    {
        if (a.IsInTransition(0) || a.GetBoneTransform(HumanBodyBones.RightUpperArm) != null) return;
        var arm = new GameObject("RightUpperArm");
        arm.Transform.SetParent(a.GetBoneTransform(HumanBodyBones.Spine), false);
        arm.Transform.LocalRotation = Quat.Euler(10f, 20f, 5f);
        var body = a.GetCurrentAnimatorStateInfo(0);
        var upper = a.GetCurrentAnimatorStateInfo(1);
        float forward = a.GetFloat("Forward"), lean = a.GetFloat("Lean");
        bool crouch = a.GetBool("Crouch");
        a.Rebind();
        a.Play(body.Name, 0, body.NormalizedTime);
        a.Play(upper.Name, 1, upper.NormalizedTime);
        a.SetFloat("Forward", forward);
        a.SetFloat("Lean", lean);
        a.SetBool("Crouch", crouch);
    }

    [Theory]
    [MemberData(nameof(Meddling))]
    public void A_crowd_posed_ahead_plays_bit_for_bit_as_one_stepped_alone(string what, Action<Animator> meddle, bool redone)
    {
        var alone = Play(0, false, meddle, out _, out _);
        foreach (bool whileStepping in new[] { false, true })
        {
            var ahead = Play(1, whileStepping, meddle, out int usedAhead, out int victimRedone);
            string mode = whileStepping ? "posed while stepping" : "posed before stepping";
            Assert.Equal(alone.Count, ahead.Count);
            for (int f = 0; f < alone.Count; f++)
                Assert.True(alone[f] == ahead[f], $"{what}, {mode}, frame {f}: the crowd posed ahead differs from the one stepped alone");
            Assert.True(usedAhead > 0, $"{mode}: no step used a pose worked out ahead");
            // posed while stepping, the victim's pose may well be worked out after the meddling: nothing to redo then
            if (redone && !whileStepping) Assert.True(victimRedone > 0, "the animator meddled with never worked its pose out again");
            if (!redone) Assert.Equal(0, victimRedone);
        }
    }

    // a crowd large enough to keep every worker busy while the steps go on, each walker's events
    // meddling with another animator (later or earlier in the step) in one of the ways above
    [Fact]
    public void A_large_crowd_meddled_with_while_it_is_posed_plays_as_one_stepped_alone()
    {
        var meddles = Meddling.Select(row => (Action<Animator>)row[1]).Where(m => m != null).ToArray();
        List<ulong> Run(int poseAheadFrom) => Play(poseAheadFrom, true, null, out _, out _, 160,
            i => (i * 37 + 11) % 160, i => meddles[i % meddles.Length]);
        var alone = Run(0);
        var ahead = Run(1);
        Assert.Equal(alone.Count, ahead.Count);
        for (int f = 0; f < alone.Count; f++)
            Assert.True(alone[f] == ahead[f], $"frame {f}: the crowd posed while stepping differs from the one stepped alone");
    }

    /// <summary>Plays the crowd for two seconds; one hash per frame of every bone's bits and root motion.</summary>
    private static List<ulong> Play(int poseAheadFrom, bool whileStepping, Action<Animator> meddle, out int usedAhead, out int victimMissed,
        int crowdSize = Crowd, Func<int, int> victimOf = null, Func<int, Action<Animator>> meddleOf = null)
    {
        int from = AnimationSystem.PoseAheadFrom;
        bool overlapped = AnimationSystem.PoseWhileStepping;
        AnimationSystem.PoseAheadFrom = poseAheadFrom;
        AnimationSystem.PoseWhileStepping = whileStepping;
        try
        {
            var c = Controller();
            var clip = (AnimationClip)((BlendTree)c.Layers[0].States[0].Motion).GetChild(1);
            clip.AddEvent(0.1f, nameof(Meddler.Meddle_now)).AddEvent(0.6f, nameof(Meddler.Meddle_now));
            using var host = new HeadlessHost();
            var crowd = new List<Animator>();
            var meddlers = new List<Meddler>();
            host.Load(s =>
            {
                for (int i = 0; i < crowdSize; i++) crowd.Add(Character(c, i).GetComponent<Animator>());
                for (int i = 0; i < (meddleOf == null ? 1 : crowdSize); i++)
                {
                    var m = crowd[i].GameObject.AddComponent<Meddler>();
                    m.Victim = crowd[victimOf?.Invoke(i) ?? Victim];
                    m.Meddle = meddleOf?.Invoke(i) ?? meddle;
                    meddlers.Add(m);
                }
                crowd[0].SetFloat("Forward", 1f); // walks: raises the meddling events
            });
            var meddler = meddlers[0];
            var hashes = new List<ulong>();
            usedAhead = victimMissed = 0;
            for (int f = 0; f < 120; f++)
            {
                int before = meddler.Calls;
                host.Step();
                ulong h = 1469598103934665603UL;
                void Mix(float v) { h ^= BitConverter.SingleToUInt32Bits(v); h *= 1099511628211UL; }
                foreach (var a in crowd)
                {
                    for (var b = HumanBodyBones.Hips; b < HumanBodyBones.LastBone; b++)
                    {
                        var t = a.GetBoneTransform(b);
                        if (t == null) continue;
                        var q = t.LocalRotation;
                        var p = t.LocalPosition;
                        Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W); Mix(p.X); Mix(p.Y); Mix(p.Z);
                    }
                    var d = a.DeltaPosition;
                    Mix(d.X); Mix(d.Z); Mix(a.Transform.Position.Z);
                    if (a.UsedPoseAhead) usedAhead++;
                }
                if (meddler.Calls > before && crowd[Victim].Enabled && !crowd[Victim].UsedPoseAhead) victimMissed++;
                hashes.Add(h);
            }
            Assert.True(meddler.Calls >= 4, "the meddling events were not raised");
            return hashes;
        }
        finally
        {
            AnimationSystem.PoseAheadFrom = from;
            AnimationSystem.PoseWhileStepping = overlapped;
        }
    }

    // a pose function that throws on a worker must not end the run there: the step works the pose out
    // itself and reports the error in its place, as it does without posing ahead
    [Fact]
    public void A_clip_that_throws_is_reported_by_the_step_as_without_posing_ahead()
    {
        List<string> Run(int poseAheadFrom, out List<ulong> poses)
        {
            int from = AnimationSystem.PoseAheadFrom;
            AnimationSystem.PoseAheadFrom = poseAheadFrom;
            var errors = new List<string>();
            void Log(string m) => errors.Add(m[..m.IndexOf(':')]);
            Lifecycle.ErrorLogged += Log;
            try
            {
                var c = new AnimatorController("Fragile");
                c.AddLayer("Base Layer").AddState("Twitch", new AnimationClip("twitch", 0.5f, true, (t, p) =>
                {
                    if (t > 0.4f && t < 0.6f) throw new InvalidOperationException("twitched");
                    p.Set(HumanBodyBones.Spine, 40f * t);
                }));
                using var host = new HeadlessHost(rethrowErrors: false);
                var crowd = new List<Animator>();
                host.Load(s => { for (int i = 0; i < Crowd; i++) crowd.Add(Character(i % 3 == 0 ? c : Controller(), i).GetComponent<Animator>()); });
                poses = new List<ulong>();
                for (int f = 0; f < 60; f++)
                {
                    host.Step();
                    ulong h = 1469598103934665603UL;
                    foreach (var a in crowd)
                    {
                        var q = a.GetBoneTransform(HumanBodyBones.Spine).LocalRotation;
                        h = (h ^ BitConverter.SingleToUInt32Bits(q.X) ^ ((ulong)BitConverter.SingleToUInt32Bits(q.W) << 32)) * 1099511628211UL;
                    }
                    poses.Add(h);
                }
                return errors;
            }
            finally
            {
                Lifecycle.ErrorLogged -= Log;
                AnimationSystem.PoseAheadFrom = from;
            }
        }
        var alone = Run(0, out var alonePoses);
        var ahead = Run(1, out var aheadPoses);
        Assert.NotEmpty(alone);
        Assert.Equal(alone, ahead);
        Assert.Equal(alonePoses, aheadPoses);
    }

    [Fact]
    public void Below_the_crowd_size_the_animators_step_alone()
    {
        int from = AnimationSystem.PoseAheadFrom;
        AnimationSystem.PoseAheadFrom = Crowd + 1;
        try
        {
            var c = Controller();
            using var host = new HeadlessHost();
            var crowd = new List<Animator>();
            host.Load(s => { for (int i = 0; i < Crowd; i++) crowd.Add(Character(c, i).GetComponent<Animator>()); });
            host.Step(10);
            Assert.DoesNotContain(crowd, a => a.UsedPoseAhead);
        }
        finally { AnimationSystem.PoseAheadFrom = from; }
    }
}

public class PoseWorkersTests
{
    [Fact]
    public void Every_item_of_every_job_runs_once_whatever_the_sizes()
    {
        var workers = new PoseWorkers(3);
        var rng = new Random(3);
        var seen = new int[200];
        for (int job = 1; job <= 3000; job++)
        {
            int count = rng.Next(0, 3) == 0 ? rng.Next(1, 6) : rng.Next(1, seen.Length);
            Assert.True(workers.Run(count, static (i, state) => Interlocked.Increment(ref ((int[])state)[i]), seen));
            for (int i = 0; i < seen.Length; i++)
            {
                Assert.True(seen[i] == (i < count ? 1 : 0), $"job {job} of {count}: item {i} ran {seen[i]} times");
                seen[i] = 0;
            }
        }
    }

    // the caller steps through the job in order while the workers run ahead of it: each item it
    // awaits is done (its writes seen) and ran once; a job ended halfway runs nothing more after End
    [Fact]
    public void Items_awaited_in_order_are_done_and_an_ended_job_runs_nothing_more()
    {
        var workers = new PoseWorkers(3);
        var rng = new Random(5);
        var seen = new int[300];
        for (int job = 1; job <= 400; job++)
        {
            int count = rng.Next(1, seen.Length);
            int stop = job % 3 == 0 ? rng.Next(0, count) : count;
            Assert.True(workers.Begin(count, static (i, state) =>
            {
                if (i % 7 == 0) Thread.SpinWait(200);
                Interlocked.Increment(ref ((int[])state)[i]);
            }, seen));
            for (int i = 0; i < stop; i++)
            {
                workers.Await(i);
                Assert.True(Volatile.Read(ref seen[i]) == 1, $"job {job}: item {i} awaited but ran {seen[i]} times");
                if (i % 16 == 0) Thread.SpinWait(500); // the caller's own work between items
            }
            workers.End();
            var atEnd = (int[])seen.Clone();
            if (job % 50 == 0) Thread.Sleep(2);
            for (int i = 0; i < seen.Length; i++)
            {
                Assert.True(seen[i] == atEnd[i], $"job {job}: item {i} ran after the job ended");
                Assert.True(seen[i] <= (i < count ? 1 : 0), $"job {job}: item {i} ran {seen[i]} times");
                seen[i] = 0;
            }
        }
    }

    [Fact]
    public void An_item_throwing_on_the_calling_thread_ends_its_job_before_the_next_starts()
    {
        var workers = new PoseWorkers(3);
        int ran = 0;
        // the workers' items are slow, so they are still in the job when the caller's item throws
        Assert.Throws<InvalidOperationException>(() => workers.Run(400, (i, _) =>
        {
            if (!Thread.CurrentThread.Name?.StartsWith("Pose worker") ?? true) throw new InvalidOperationException("item " + i);
            Thread.Sleep(1);
            Interlocked.Increment(ref ran);
        }, null));
        int atThrow = Volatile.Read(ref ran);
        Assert.True(atThrow < 400, $"{atThrow} items ran: the job should have ended early");
        var seen = new int[60];
        Assert.True(workers.Run(seen.Length, static (i, state) => Interlocked.Increment(ref ((int[])state)[i]), seen));
        Thread.Sleep(30);
        Assert.Equal(atThrow, Volatile.Read(ref ran)); // nothing of the ended job ran after Run gave up
        Assert.All(seen, n => Assert.Equal(1, n));
    }

    [Fact]
    public void A_job_started_inside_a_job_is_refused_rather_than_mixed_in()
    {
        var workers = new PoseWorkers(2);
        int refused = 0, ran = 0;
        workers.Run(8, (i, _) =>
        {
            Interlocked.Increment(ref ran);
            if (!workers.Run(4, (k, s) => { }, null)) Interlocked.Increment(ref refused);
        }, null);
        Assert.Equal(8, ran);
        Assert.Equal(8, refused);
    }
}
