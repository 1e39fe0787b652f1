namespace Overcity.Bench;

/// <summary>STATE_HASH=1: a hash of every rigid body's pose and velocity after each frame, printed every 500 frames, to check that a change keeps play bit for bit.</summary>
public static class StateHashHook
{
    public static void Install()
    {
        if (Environment.GetEnvironmentVariable("STATE_HASH") != "1") return;
        ulong hash = 14695981039346656037UL;
        var bodies = new List<Overcity.Engine.Rigidbody>();
        void Mix(float f) { hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL; }
        CitySpikesBench.FrameDone += (i, _) =>
        {
            var roots = Overcity.Engine.SceneManager.ActiveScene.RootObjects;
            for (int r = 0; r < roots.Count; r++)
            {
                roots[r].GetComponentsInChildren(false, bodies);
                foreach (var b in bodies)
                {
                    var p = b.Transform.Position; var q = b.Transform.Rotation; var v = b.Velocity;
                    Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W); Mix(v.X); Mix(v.Y); Mix(v.Z);
                }
                bodies.Clear();
            }
            if ((i + 2) % 500 == 0) Console.WriteLine($"state_hash {i + 2}: {hash:x16}");
        };
    }
}
