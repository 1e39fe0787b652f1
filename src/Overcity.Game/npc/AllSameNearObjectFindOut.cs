using Overcity.Engine;

namespace Overcity.Game;

/// <summary>A trigger that sends its character after the nearest object tagged "AllSame" when one enters.</summary>
public class AllSameNearObjectFindOut : Behaviour
{
    public EnemySubscribe ai_control;

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.GameObject.CompareTag("AllSame")) return;
        if (ai_control != null) ai_control.FindClosestTarget("AllSame");
        Log.Info("yeah");
    }
}
