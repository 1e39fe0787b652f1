using System.Runtime.CompilerServices;
using Overcity.Engine;
using Xunit;

namespace Overcity.Engine.Tests.Physics;

public class PrefetchLayoutTests
{
    private sealed class TwoFields { public long First; public long Second; }

    [Fact]
    public void Offsets_are_counted_from_the_object_reference()
    {
        var o = new TwoFields();
        int first = Prefetch.OffsetOf(o, ref o.First);
        Assert.Equal(IntPtr.Size, first); // right after the type pointer
        Assert.Equal(first + sizeof(long), Prefetch.OffsetOf(o, ref o.Second));
    }

    [Fact]
    public void The_hinted_stretches_lie_inside_their_objects()
    {
        // a stretch past an object's end would ask for its neighbour's memory instead
        Assert.InRange(Transform.Layout.PoseStart, IntPtr.Size, Transform.Layout.PoseEnd - 1);
        Assert.InRange(GameObject.Layout.LayerAt, IntPtr.Size, 512);
        Assert.InRange(Collider.Layout.CommonEnd, 2 * IntPtr.Size, 512);
    }
}
