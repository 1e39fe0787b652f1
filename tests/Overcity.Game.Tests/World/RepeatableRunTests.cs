using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Scripts;

namespace Overcity.Game.Tests.World;

/// <summary>
/// A headless run with one seed and one script must repeat exactly, also a second time in the same
/// process (the scripts, the dump comparisons and a replay's hidden state depend on it).
/// </summary>
public class RepeatableRunTests
{
    [Fact]
    public void The_city_from_the_chase_script_repeats_frame_by_frame_and_dumps_the_same()
    {
        const int frames = 5000;
        var (dump1, hashes1) = RunCity(frames);
        var (dump2, hashes2) = RunCity(frames);

        int firstDifference = -1;
        for (int i = 0; i < frames && firstDifference < 0; i++)
            if (hashes1[i] != hashes2[i]) firstDifference = i + 1;
        Assert.True(firstDifference < 0, $"the body positions first differ at frame {firstDifference}");
        Assert.Equal(dump1, dump2);
    }

    private static (string dump, ulong[] hashes) RunCity(int frames)
    {
        var run = ScriptRun.Named("wanted_chase.txt");
        using var session = new GameSession(run.Settings(ScriptedInput.Load(run.Path)));
        Assert.Null(session.Load());
        var scene = session.Scene;

        var hashes = new ulong[frames];
        for (int frame = 0; frame < frames; frame++)
        {
            session.Step();
            hashes[frame] = BodyHash(scene);
        }
        return (StateDump.Write(), hashes);
    }

    // every body's place and activity, bit for bit, in the scene's object order
    private static ulong BodyHash(Scene scene)
    {
        ulong h = 14695981039346656037UL;
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var body = all[i].GetComponent<Rigidbody>();
            if (body == null) continue;
            var p = all[i].Transform.Position;
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.X));
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.Y));
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.Z));
            h = Mix(h, all[i].ActiveInHierarchy ? 1u : 0u);
        }
        return h;
    }

    private static ulong Mix(ulong h, uint v) => (h ^ v) * 1099511628211UL;
}
