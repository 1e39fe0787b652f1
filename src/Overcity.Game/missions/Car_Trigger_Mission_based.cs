using Overcity.Engine;

namespace Overcity.Game;

/// <summary>An arrival point: the player (on foot or in the car being driven) reaching it opens the next step.</summary>
public class Car_Trigger_Mission_based : Behaviour
{
    public GameObject Next_destiny;
    public string guide_text;
    public GameObject mission_guide;
    public Mission_Generic_System mission;

    public const string reward_guide_text = "Go to the man & get your reward!";

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var go = other.GameObject;
        if (go.CompareTag("AI_Cars"))
        {
            // the tagged colliders sit below the car root that carries the driver script
            var car = go.GetComponentInParent<main_car_ai_script>();
            if (car == null || !car.check_player) return;
            arrive(guide_text);
        }
        else if (go.CompareTag("Player"))
        {
            arrive(reward_guide_text);
        }
        else if (go.CompareTag("mission_player_detector"))
        {
            arrive(guide_text);
            go.SetActive(false);
        }
    }

    private void arrive(string text)
    {
        if (!GameObject.ActiveSelf) return; // retired earlier in this step
        Mission_trigger.set_active(Next_destiny, true);
        if (Next_destiny != null && Next_destiny.GetComponent<Generic_Dialogues>() != null) Mission_trigger.open_guide(mission_guide, text);
        Mission_trigger.point_at(mission, Next_destiny);
        GameObject.SetActive(false);
    }
}
