using Overcity.Engine;

namespace Overcity.Game;

public enum RagdollState
{
    animated = 0,
    ragdolled = 1,
    blendToAnim = 2,
}

/// <summary>Switch between animation and ragdoll. Only the state and its switch exist so far.</summary>
public class RagdollHelper : Behaviour
{
    public RagdollState state = RagdollState.animated;

    /// <summary>True while not animated. Writing it will run the ragdoll transitions once they exist.</summary>
    public bool ragdolled
    {
        get => state != RagdollState.animated;
        set => state = value ? RagdollState.ragdolled : RagdollState.animated;
    }
}
