using Overcity.Engine;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// Which of a frame's per-mesh-and-material batches one instanced call draws: those of one mesh whose
/// materials differ only by colour (the colour goes with each instance), so a crowd dressed in many
/// colours costs a call per body part, not per colour.
/// </summary>
internal static class InstanceGroups
{
    /// <summary>
    /// Fills <paramref name="order"/> with the batch indices 0..n-1, the batches of one call next to each
    /// other (grouped by mesh, and within a mesh by look in the order first seen), and
    /// <paramref name="ends"/> with where each call's run in <paramref name="order"/> ends; returns the
    /// number of calls. <paramref name="scratch"/> holds at least n.
    /// </summary>
    public static int Arrange(ReadOnlySpan<int> meshIds, ReadOnlySpan<MaterialLook> looks, Span<int> order, Span<int> ends, Span<long> scratch)
    {
        int n = meshIds.Length;
        var keys = scratch[..n];
        for (int i = 0; i < n; i++) keys[i] = ((long)meshIds[i] << 32) | (uint)i;
        keys.Sort();
        int w = 0, calls = 0;
        for (int s = 0; s < n;)
        {
            long mesh = keys[s] >> 32;
            int e = s + 1;
            while (e < n && keys[e] >> 32 == mesh) e++;
            for (int i = s; i < e; i++)
            {
                if (keys[i] < 0) continue; // placed with an earlier look
                int first = (int)(uint)keys[i];
                order[w++] = first;
                for (int j = i + 1; j < e; j++)
                {
                    if (keys[j] < 0) continue;
                    int other = (int)(uint)keys[j];
                    if (looks[other] != looks[first]) continue;
                    order[w++] = other;
                    keys[j] = -1;
                }
                ends[calls++] = w;
            }
            s = e;
        }
        return calls;
    }
}
