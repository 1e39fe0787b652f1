/*
 * Compares humanoid clip poses sampled by parallel workers with poses sampled beforehand on one
 * thread. The first pass fills a table of expected bone rotations for each clip and time. The
 * workers then sample random entries into poses of their own and collect the mismatches, which are
 * reported together at the end.
 */
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Animation;

/// <summary>
/// A crowd's poses are worked out on several threads at once, so every clip's pose must be a function
/// of its time alone: no scratch or state shared between calls (a shared key pose would mix two
/// characters' poses).
/// </summary>
public class ClipsSideBySideTests
{
    [Fact]
    public void Every_humanoid_clip_gives_the_same_bits_sampled_on_many_threads_at_once()
    {
        var clips = HumanoidClips.All.Append(HumanoidClips.FireClip("Fire_test", true, 0.13f, true)).ToArray();
        float[] times = { 0f, 0.07f, 0.13f, 0.31f, 0.5f, 0.62f, 0.77f, 0.93f, 1f };
        var expected = new System.Numerics.Quaternion[clips.Length, times.Length][];
        var pose = new Pose();
        for (int c = 0; c < clips.Length; c++)
            for (int k = 0; k < times.Length; k++)
            {
                // SampleInto overwrites the one pose on each pass, so the rotations are cloned;
                // without that, the table entries would share an array.
                clips[c].SampleInto(pose, times[k]);
                expected[c, k] = (System.Numerics.Quaternion[])pose.Rotations.Clone();
            }

        var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Up to 8 workers take 4000 samples each, 32000 in all. Mismatches go into a concurrent
        // bag because several may add at once.
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, worker =>
        {
            var mine = new Pose();
            // Seeded by worker number, so each worker's picks repeat from run to run although the
            // thread timing does not.
            var rng = new Random(worker);
            for (int n = 0; n < 4000; n++)
            {
                int c = rng.Next(clips.Length), k = rng.Next(times.Length);
                clips[c].SampleInto(mine, times[k]);
                for (int b = 0; b < Pose.BoneCount; b++)
                    if (!SameBits(expected[c, k][b], mine.Rotations[b])) wrong.Add($"{clips[c].Name} at {times[k]}, bone {(HumanBodyBones)b}");
            }
        });
        Assert.True(wrong.IsEmpty, "poses mixed between threads: " + string.Join("; ", wrong.Distinct().Take(5)));
    }

    /// <summary>
    /// Compares raw bits, so 0 and -0 count as different, while a NaN matches a NaN with the same
    /// bits.
    /// </summary>
    private static bool SameBits(System.Numerics.Quaternion a, System.Numerics.Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
}
