/*
 * Reads the movement input in each physics step, makes it relative to the camera and hands it to
 * the Player_Motor on the same object. Start must find the camera and the motor first; without a
 * motor the input goes nowhere.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Turns the movement joystick into a camera-relative move vector every physics step.</summary>
public class Player_Move_Input : Behaviour
{
    public Player_Motor m_Character;
    public Transform m_Cam;
    public Vector3 m_CamForward;
    public Vector3 m_Move;
    public bool m_Jump;
    public static Player_Move_Input tp_usercontrol;
    public RagdollHelper ragdoll;

    public override void Awake()
    {
        if (tp_usercontrol == null) tp_usercontrol = this;
    }

    public override void Start()
    {
        var main = Camera.Main;
        if (main != null) m_Cam = main.Transform;
        else Log.Warning("No main camera: the player's controls work in world space.");
        m_Character = GetComponent<Player_Motor>();
        ragdoll = GetComponent<RagdollHelper>();
    }

    public override void FixedUpdate()
    {
        if ((ragdoll != null && ragdoll.ragdolled) || Pause_functionality.pause) return;

        // A jump request already set in this public field is kept; it is cleared only after Move
        // has had it.
        if (!m_Jump) m_Jump = TouchControls.GetButtonDown("Jump");

        float h = TouchControls.GetAxis("Horizontal");
        float v = TouchControls.GetAxis("Vertical");
        bool crouch = TouchControls.GetKey("C");

        if (m_Cam != null)
        {
            var forward = m_Cam.Forward;
            forward.Y = 0f;
            // Flattened and brought back to full length, so a camera looking steeply down does not
            // slow the player.
            m_CamForward = Vec3.SafeNormalize(forward);
            var right = m_Cam.Right;
            // Running ignores the vertical axis and always heads forward: with h 0 the vector has
            // length 2, against 1 for a full stick at walking pace.
            m_Move = Player_Tps_Controller.run_player
                ? (m_CamForward + h * right) * 2f
                : v * m_CamForward + h * right;
        }
        else
        {
            m_Move = v * Vec3.Forward + h * Vec3.Right;
        }

        if (m_Character != null) m_Character.Move(m_Move, crouch, m_Jump);
        m_Jump = false;
    }
}
