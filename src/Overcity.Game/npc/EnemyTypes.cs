using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

public enum AI_Types
{
    Civilian_AI = 0,
    Police_AI = 1,
    Army_AI = 2,
    Gangster_AI = 3,
    Thugs_AI = 4,
    Sit_in_car = 5,
}

public enum AI_Behaviour_Actions
{
    Sit_Car = 0,
    Wander = 1,
    Melee_Fight_and_shooting = 2,
    Fear_and_run = 3,
    Death = 4,
}

public enum AI_Behaviour_Wander
{
    Wandering_forward = 0,
    Wandering_backward = 1,
}

/// <summary>The four melee attacks; the names are also the animator bools that play them.</summary>
public enum AI_Melee_Combos
{
    Melee_Combo1 = 0,
    Melee_Combo2 = 1,
    Melee_Combo3 = 2,
    Melee_Combo4 = 3,
}

/// <summary>One gun a person may carry.</summary>
[Serializable]
public class ShootingAI
{
    /// <summary>The gun model in the hand; its name is also the animator bool of its shooting animation.</summary>
    public GameObject Gun_object;
    public int gun_bullets;
    public int gun_damage;
    public bool small_gun;
    public bool big_gun;
    public AudioClip gun_shoot_sound;
    public AudioClip gun_reload_sound;
    public GameObject muzzleeffect;
    public GameObject muzzle_effect_place;
    public int max_reload;
}

/// <summary>Tuning of a person's walking motor.</summary>
[Serializable]
public struct ThirdPersonChAI
{
    public float m_MovingTurnSpeed;
    public float m_StationaryTurnSpeed;
    public float m_JumpPower;
    public float m_GravityMultiplier;
    public float m_RunCycleLegOffset;
    public float m_MoveSpeedMultiplier;
    public float m_AnimSpeedMultiplier;
    public float m_GroundCheckDistance;
}

/// <summary>The ragdoll's three states.</summary>
public enum RagdollState
{
    animated = 0,
    ragdolled = 1,
    blendToAnim = 2,
}

/// <summary>A transform of the character and its world pose when the ragdoll ended.</summary>
[Serializable]
public class BodyPart
{
    public Transform transform;
    public Vector3 storedPosition;
    public Quaternion storedRotation;
}
