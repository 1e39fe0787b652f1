using System.Numerics;

namespace Overcity.Desktop.Tests.Devices;

public class LookGateTests
{
    // What the window system reports when the pointer starts at (300, 200) in a 1280x720 window and the
    // lock warps it to the centre: the jump arrives as motion in the frames after the lock.
    [Theory]
    [InlineData(0)] // the jump lands in the frame of the lock
    [InlineData(1)] // or one frame later
    [InlineData(2)] // or two
    public void The_pointers_starting_place_and_the_locks_jump_never_turn_the_camera(int jumpFrame)
    {
        var gate = new LookGate();
        var warp = new Vector2(640f - 300f, 360f - 200f);
        Vector2 looked = Vector2.Zero;
        for (int frame = 0; frame < 6; frame++)
        {
            var raw = frame == jumpFrame ? warp : Vector2.Zero;
            looked += gate.Filter(captured: true, raw);
        }
        Assert.Equal(Vector2.Zero, looked);
    }

    [Fact]
    public void Motion_counts_once_the_lock_has_settled_and_never_while_free()
    {
        var gate = new LookGate();
        var move = new Vector2(4f, -2f);
        for (int i = 0; i < 5; i++) Assert.Equal(Vector2.Zero, gate.Filter(false, move));
        for (int i = 0; i <= LookGate.SettleFrames; i++) Assert.Equal(Vector2.Zero, gate.Filter(true, move));
        Assert.Equal(move, gate.Filter(true, move));
        Assert.Equal(move, gate.Filter(true, move));
        // freed (Esc) and taken again: the jump back to the centre is not a look either
        Assert.Equal(Vector2.Zero, gate.Filter(false, move));
        Assert.Equal(Vector2.Zero, gate.Filter(true, new Vector2(500f, 300f)));
    }
}
