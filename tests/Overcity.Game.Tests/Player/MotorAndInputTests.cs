/*
 * Checks how the player's motor turns a move vector and a jump request into forward amount and
 * velocity, and how the input script feeds it. Each test builds its own PlayerWorld and steps a
 * few frames first, so the scripts have run and the player rests on the ground. It then either
 * calls Motor.Move directly or sets input and steps on. Flight, pause and run state are static
 * fields that the tests set or read by type name.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Tests.Player;

public class MotorAndInputTests
{
    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(2f, 2f)]     // running doubles the move vector: not normalised
    [InlineData(2.5f, 1f)]   // longer than 2: normalised
    [InlineData(-3f, -1f)]
    public void Move_vectors_up_to_length_two_are_not_normalised(float z, float expectedForward)
    {
        using var w = new PlayerWorld();
        w.Step(3);
        // Move is called directly and its result read with no step between, so the input script
        // cannot overwrite the amount first.
        w.Motor.Move(new Vector3(0f, 0f, z), false, false);
        Assert.Equal(expectedForward, w.Motor.m_ForwardAmount, 4);
    }

    [Theory]
    [InlineData("Grounded", true)]
    [InlineData("GroundedWithBigGuns", true)]
    [InlineData("GroundedWithShortGuns", true)]
    [InlineData("Crouching", false)]
    [InlineData("Jump", false)]
    [InlineData("Airborne", false)]
    public void Jump_starts_only_from_the_three_grounded_states(string state, bool jumps)
    {
        using var w = new PlayerWorld();
        w.Step(5);
        Assert.True(w.Motor.m_IsGrounded);
        // The state is forced with no step before Move, so ground contact is the same in all rows
        // and only the animator state decides the outcome.
        w.C.m_Animator.Play(state);
        var before = w.C.rb.Velocity;
        w.Motor.Move(Vector3.Zero, false, true);
        if (jumps)
        {
            // An accepted jump acts inside the Move call itself: vertical velocity becomes
            // m_JumpPower, and grounding and root motion are off before any physics step.
            Assert.Equal(w.Motor.m_JumpPower, w.C.rb.Velocity.Y, 3);
            Assert.False(w.Motor.m_IsGrounded);
            Assert.False(w.C.m_Animator.ApplyRootMotion);
        }
        else
        {
            Assert.Equal(before.Y, w.C.rb.Velocity.Y, 3);
            Assert.True(w.Motor.m_IsGrounded);
        }
    }

    [Fact]
    public void A_refused_jump_press_is_consumed_and_lost()
    {
        using var w = new PlayerWorld();
        w.Step(5);
        w.C.m_Animator.Play("Airborne");
        // The press is set on the input script, so it travels the normal path into the motor,
        // which refuses it while the animator is in Airborne.
        w.MoveInput.m_Jump = true;
        w.Step(3);
        Assert.False(w.MoveInput.m_Jump);
        // Back in a state that allows jumping, a press that had been kept would now fire. Staying
        // grounded with little upward speed shows it was dropped.
        w.C.m_Animator.Play("Grounded");
        w.Step(3);
        Assert.True(w.C.rb.Velocity.Y < 1f);
        Assert.True(w.Motor.m_IsGrounded);
    }

    [Fact]
    public void Flight_without_input_hovers_in_place()
    {
        using var w = new PlayerWorld();
        w.Step(5);
        Player_Tps_Controller.isflying = true;
        // The flight flag is set by hand here, so gravity has to be switched off by hand too.
        w.C.rb.UseGravity = false;
        w.C.Transform.Position = new Vector3(0f, 10f, 0f);
        w.C.rb.Velocity = new Vector3(0f, 5f, 0f);
        w.Step(30);
        Assert.Equal(Vector3.Zero, w.C.rb.Velocity);
        // The body starts with 5 m/s upward. One fixed step of 0.02 s at that speed covers 0.1 m,
        // so the 0.15 m limit leaves room for little more than that.
        Assert.True(Vector3.Distance(new Vector3(0f, 10f, 0f), w.C.Transform.Position) < 0.15f,
            $"drifted to {w.C.Transform.Position}");
        Assert.True(w.Motor.m_IsGrounded); // kept grounded while flying
    }

    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, 0f)]
    public void No_input_step_while_paused_or_ragdolled(bool paused, bool ragdolled, float expectedForward)
    {
        using var w = new PlayerWorld();
        w.Step(5);
        Pause_functionality.pause = paused;
        w.PlayerObject.GetComponent<RagdollHelper>().ragdolled = ragdolled;
        // The axis is pushed only after the flags are set. The row with both flags false is the
        // control, showing that the same input does reach 1.
        w.Input.Axes["Vertical"] = 1f;
        w.Step(5);
        Assert.Equal(expectedForward, w.Motor.m_ForwardAmount, 3);
        Assert.Equal(expectedForward, w.MoveInput.m_Move.Length(), 3);
    }

    [Fact]
    public void Running_moves_forward_on_its_own_at_double_length()
    {
        using var w = new PlayerWorld();
        w.Step(5);
        // No axis is set, so the length of 2 comes from the run button alone. It is not above 2,
        // so the motor passes it on without normalising.
        w.Input.Held.Add("Run");
        w.Step(5);
        Assert.True(Player_Tps_Controller.run_player);
        Assert.Equal(2f, w.MoveInput.m_Move.Z, 3);
        Assert.Equal(0f, w.MoveInput.m_Move.X, 3);
        Assert.Equal(2f, w.Motor.m_ForwardAmount, 2);
    }

    [Fact]
    public void Motor_start_freezes_body_rotation_and_keeps_capsule_measures()
    {
        using var w = new PlayerWorld();
        w.Step(2);
        // Masking with FreezeRotation lets other constraint bits be set without failing the check.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, w.C.rb.Constraints & RigidbodyConstraints.FreezeRotation);
        Assert.Equal(Overcity.Game.Content.PlayerTemplate.capsule_height, w.Motor.m_CapsuleHeight);
        Assert.Equal(w.Motor.m_GroundCheckDistance, w.Motor.m_OrigGroundCheckDistance);
        // The static references must point at this world's components, so one left over from an
        // earlier world would fail here.
        Assert.Same(w.Motor, Player_Motor.tp_character);
        Assert.Same(w.MoveInput, Player_Move_Input.tp_usercontrol);
    }
}
