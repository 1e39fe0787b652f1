/*
 * Presses jump through the test input of a PlayerWorld, steps frame by frame and compares the
 * highest position with the ground height taken before the press. One test varies the start and
 * length of the tap, the other the mass of the body.
 */
using Overcity.Engine;

namespace Overcity.Game.Tests.Player;

public class JumpTests
{
    // Frames 31, 37, 43, ... of a standing player fall in frames that run no physics step; the
    // whole cycle of six start frames, as a one-frame press and as a 0.1 s tap.
    [Theory]
    [InlineData(31, 1)] [InlineData(32, 1)] [InlineData(33, 1)] [InlineData(34, 1)] [InlineData(35, 1)] [InlineData(36, 1)]
    [InlineData(31, 6)] [InlineData(32, 6)] [InlineData(33, 6)] [InlineData(34, 6)] [InlineData(35, 6)] [InlineData(36, 6)]
    [InlineData(37, 6)] [InlineData(43, 6)]
    public void A_quick_tap_of_jump_always_jumps(int start, int frames)
    {
        using var w = new PlayerWorld();
        // Stops one frame early, so that the first frame with the button down is frame number
        // start.
        w.Step(start - 1);
        float ground = w.PlayerObject.Transform.Position.Y;
        w.Input.Held.Add("Jump");
        w.Step(frames);
        w.Input.Held.Remove("Jump");
        float peak = ground;
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            peak = MathF.Max(peak, w.PlayerObject.Transform.Position.Y);
        }
        Assert.True(peak - ground > 2f, $"a tap from frame {start} for {frames} frames rose only {peak - ground:0.00} m");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(70f)]
    public void A_standing_jump_peaks_near_3_7_m_and_lands_after_about_1_2_s_whatever_the_mass(float mass)
    {
        using var w = new PlayerWorld();
        w.PlayerObject.GetComponent<Rigidbody>().Mass = mass;
        w.Step(30);
        Assert.Equal(12f, w.Motor.m_JumpPower);
        float ground = w.PlayerObject.Transform.Position.Y;
        w.Input.PressOnce.Add("Jump");
        float peak = ground;
        int frame = 0, landed = 0;
        bool left = false;
        // The cap of 240 frames ends the loop if the player never lands; landed then stays 0 and
        // fails the range check.
        while (frame < 240 && landed == 0)
        {
            w.Step();
            frame++;
            float y = w.PlayerObject.Transform.Position.Y;
            peak = MathF.Max(peak, y);
            // The player is also grounded before take-off, so a landing counts only once it has
            // risen 0.3 m.
            if (y > ground + 0.3f) left = true;
            else if (left && w.Motor.m_IsGrounded) landed = frame;
        }
        Assert.InRange(peak - ground, 3.3f, 4.0f);
        Assert.InRange(landed / 60f, 1.05f, 1.4f);
    }
}
