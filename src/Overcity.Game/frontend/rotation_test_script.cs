/*
 * Copies the rotation of the object tagged Player once, in Awake, without following it afterwards.
 */
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Takes the player's rotation when made.</summary>
public class rotation_test_script : Behaviour
{
    public override void Awake()
    {
        var player = GameObject.FindWithTag("Player");
        if (player != null) Transform.Rotation = player.Transform.Rotation;
    }
}
