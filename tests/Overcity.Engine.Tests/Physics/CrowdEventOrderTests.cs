using System.Numerics;

namespace Overcity.Engine.Tests.Physics;

/// <summary>
/// The contact pass reads the contacts of marked bodies only, and the trigger pass of moved colliders
/// only: in a busy scene the callbacks must still come in exactly the order a full walk gave them.
/// </summary>
public class CrowdEventOrderTests
{
    /// <summary>Appends every contact and trigger callback of its object to one list, in arrival order.</summary>
    private sealed class Log : Behaviour
    {
        public List<string> Into;
        public override void OnCollisionEnter(Collision c) => Into.Add($"{Name} center {c.Collider.Name} {c.ContactCount} {c.Impulse}");
        public override void OnCollisionStay(Collision c) => Into.Add($"{Name} cstay {c.Collider.Name} {c.ContactCount} {c.Impulse}");
        public override void OnCollisionExit(Collision c) => Into.Add($"{Name} cexit {c.Collider.Name}");
        public override void OnTriggerEnter(Collider other) => Into.Add($"{Name} enter {other.Name}");
        public override void OnTriggerStay(Collider other) => Into.Add($"{Name} stay {other.Name}");
        public override void OnTriggerExit(Collider other) => Into.Add($"{Name} exit {other.Name}");
    }

    /// <summary>Sweeps its kinematic body back and forth through the scene.</summary>
    private sealed class Sweep : Behaviour
    {
        public Vector3 From, To;
        public float Period = 3f;
        private float _t;

        public override void FixedUpdate()
        {
            _t += Time.FixedDeltaTime;
            float s = 0.5f - 0.5f * MathF.Cos(_t / Period * 2f * MathF.PI);
            GetComponent<Rigidbody>().MovePosition(Vector3.Lerp(From, To, s));
        }
    }

    [Fact]
    public void Contact_callbacks_of_a_busy_pile_come_in_the_order_of_a_walk_over_every_body()
    {
        var marked = Run(walkEveryBody: false);
        var everyBody = Run(walkEveryBody: true);
        Assert.Equal(everyBody, marked);
        Assert.Contains(marked, e => e.Contains(" center "));
        Assert.Contains(marked, e => e.Contains(" cexit "));
        Assert.True(marked.Count > 2000, $"only {marked.Count} callbacks");
    }

    [Fact]
    public void A_walker_through_a_row_of_overlapping_triggers_is_inside_each_it_overlaps_on_a_layer_it_meets()
    {
        // triggers on layers 0 and 21 in a row, each overlapping its neighbours; the walker starts on
        // layer 20, which does not meet 21, and changes to 0 halfway while it stands inside several
        const int Count = 12;
        try
        {
            // one physics step a frame, so every frame delivers
            using var host = new HeadlessHost { FrameTime = 0.02f };
            var log = new List<string>();
            var triggers = new List<GameObject>();
            Rigidbody walker = null;
            host.Load(_ =>
            {
                for (int i = 0; i < Count; i++)
                {
                    var t = Fx.Trigger($"T{i}", new Vector3(i * 1.5f, 0f, 0f), 1.6f);
                    t.Layer = i % 2 == 0 ? 0 : 21;
                    triggers.Add(t);
                }
                walker = Fx.DynamicBox("Walker", new Vector3(-4f, 0f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
                walker.UseGravity = false;
                walker.IsKinematic = true;
                walker.GameObject.Layer = 20;
                walker.GameObject.AddComponent<Log>().Into = log;
            });
            Engine.Physics.IgnoreLayerCollision(20, 21);
            var inside = new HashSet<string>();
            for (int f = 0; f < 150; f++)
            {
                if (f == 70) walker.GameObject.Layer = 0;
                walker.Transform.Position = new Vector3(-4f + f * 0.17f, 0f, 0f);
                log.Clear();
                host.Step();
                var x = walker.Transform.Position.X;
                var expected = triggers
                    .Where(t => MathF.Abs(t.Transform.Position.X - x) < 1.6f + 0.2f && (t.Layer == 0 || walker.GameObject.Layer != 20))
                    .Select(t => t.Name).ToHashSet();
                var now = new HashSet<string>(inside);
                foreach (var e in log)
                {
                    var parts = e.Split(' ');
                    if (parts[1] == "enter") Assert.True(now.Add(parts[2]), $"frame {f}: entered {parts[2]} twice");
                    else if (parts[1] == "exit") Assert.True(now.Remove(parts[2]), $"frame {f}: left {parts[2]} it was not in");
                    else Assert.Contains(parts[2], now);
                }
                // the box test above is the collider's own (a box against spheres along its axis)
                Assert.True(expected.SetEquals(now), $"frame {f} at {x:0.00}: inside {string.Join(",", now)}, expected {string.Join(",", expected)}");
                Assert.Equal(now.Count, log.Count(e => !e.Contains(" exit ")));
                inside = now;
            }
        }
        finally { Engine.Physics.IgnoreLayerCollision(20, 21, false); }
    }

    private static List<string> Run(bool walkEveryBody)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var hidden = new List<GameObject>();
        host.Load(s =>
        {
            Fx.Ground().AddComponent<Log>().Into = log;
            // a heap of boxes falling onto each other and the ground
            for (int i = 0; i < 40; i++)
            {
                var rb = Fx.DynamicBox($"Box{i}", new Vector3((i % 5) * 0.7f - 1.4f, 0.6f + i / 5 * 0.9f, (i / 5 % 2) * 0.3f), new Vector3(0.6f, 0.6f, 0.6f));
                rb.GameObject.AddComponent<Log>().Into = log;
                if (i % 9 == 4) hidden.Add(rb.GameObject);
            }
            // a pusher through the heap, so contacts keep starting and ending
            var pusher = Fx.Box("Pusher", new Vector3(-6f, 0.5f, 0f), new Vector3(0.5f, 1f, 3f));
            var prb = pusher.AddComponent<Rigidbody>();
            prb.IsKinematic = true;
            var sweep = pusher.AddComponent<Sweep>();
            sweep.From = new Vector3(-6f, 0.5f, 0f);
            sweep.To = new Vector3(6f, 0.5f, 0f);
            pusher.AddComponent<Log>().Into = log;
            // and a crowd of moving bodies far off that touch nothing
            for (int i = 0; i < 60; i++)
            {
                var lone = Fx.Box($"Lone{i}", new Vector3(30f + i, 5f, 30f), new Vector3(0.3f, 0.3f, 0.3f));
                var lrb = lone.AddComponent<Rigidbody>();
                lrb.IsKinematic = true;
                var ls = lone.AddComponent<Sweep>();
                ls.From = lone.Transform.Position;
                ls.To = lone.Transform.Position + new Vector3(0f, 0f, 3f);
                ls.Period = 1f + i * 0.05f;
            }
        });
        host.Scene.GetSystem<PhysicsWorld>().WalkEveryBody = walkEveryBody;
        for (int f = 0; f < 600; f++)
        {
            host.Step();
            // boxes leave and come back (their pairs end and begin again)
            if (f % 150 == 75) foreach (var g in hidden) g.SetActive(false);
            if (f % 150 == 100) foreach (var g in hidden) g.SetActive(true);
        }
        return log;
    }
}
