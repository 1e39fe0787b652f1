/*
 * Checks that stepping a walking and running player, with the cash manager active, allocates under
 * 64 managed bytes per frame on average. The 240 warm-up frames go through the same actions first,
 * which keeps first-use allocations out of the count.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Player;

public class PlayerAllocationTests
{
    [Fact]
    public void Walking_running_and_regaining_do_not_allocate_per_frame()
    {
        using var w = new PlayerWorld(cashManager: true);
        w.Input.Axes["Vertical"] = 1f;
        w.Step(120);
        w.Input.Held.Add("Run");
        w.Step(60);
        w.Input.Held.Remove("Run");
        w.Step(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // Run goes down at frames 0, 100 and 200 and up at 50, 150 and 250, so both
            // transitions are measured.
            if (i % 100 == 0) w.Input.Held.Add("Run");
            if (i % 100 == 50) w.Input.Held.Remove("Run");
            w.Step();
        }
        // Integer division: a total below 19200 bytes passes, even if one frame caused it.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        Assert.True(perFrame < 64, $"{perFrame} B per frame");
    }
}
