using System.Collections;
using Overcity.Engine;

namespace Overcity.Game;

// Balance labels, floating money notices and the player's trigger volume.
public partial class Player_Tps_Controller
{
    /// <summary>Refreshes both balance labels from the store.</summary>
    public void show_score_or_money()
    {
        getting_score = Save_Playerpref.Get_Save_int(Enum_save_var.score);
        string text = "$" + Num(getting_score);
        if (total_score_market != null) total_score_market.Text = text;
        if (total_score_gameplay != null) total_score_gameplay.Text = text;
    }

    /// <summary>Shows one floating notice of <see cref="how_much_person_can_pay"/> for a second, if one is free.</summary>
    public IEnumerator money_informer_iterator()
    {
        if (money_informer_text == null) yield break;
        GameObject notice = null;
        for (int i = 0; i < money_informer_text.Length; i++)
        {
            var candidate = money_informer_text[i];
            if (candidate != null && !candidate.ActiveInHierarchy)
            {
                notice = candidate;
                break;
            }
        }
        if (notice == null) yield break;

        var label = notice.GetComponentInChildren<UIText>(true);
        if (label != null) label.Text = "+" + Num(how_much_person_can_pay) + "$";
        notice.SetActive(true);
        yield return wait ?? new WaitForSeconds(1f);
        notice.SetActive(false);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var other_object = other.GameObject;
        if (other_object.CompareTag("car_sit_trigger") && !Drive)
        {
            set_active(car_drive_btn, true);
            object_that_hit = other_object;
        }
        else if (other_object.CompareTag("Money"))
        {
            money_pickup(other_object);
        }

        if (other_object.CompareTag("AI_Cars"))
        {
            set_active(kick_btn, true);
            trigger_object_hitting_car = other.Transform;
            cache_rigidbody_trigger_kick_car_object = other_object.GetComponent<Rigidbody>();
        }

        if (other_object.CompareTag("Pickable_Rifles")) pick_up_gun(other_object, "Equip_Rifles");
        else if (other_object.CompareTag("Pickable_guns")) pick_up_gun(other_object, "Equip_Pistols");
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.GameObject.CompareTag("car_sit_trigger")) return;
        set_active(car_drive_btn, false);
        // at the wheel the car is the one being driven: a zone brushed in passing must not take its place
        if (Drive) return;
        car_ai_get_components = other.Transform.Root.GameObject.GetComponent<main_car_ai_script>();
    }

    private void money_pickup(GameObject money)
    {
        // the capsule and the trigger volume can both touch the same note: it pays once
        if (!money.ActiveInHierarchy) return;
        money.SetActive(false);
        if (audio_source2 != null && pickup_sound_effect != null) audio_source2.PlayOneShot(pickup_sound_effect);
        getting_score = Cash_math.Credit(how_much_person_can_pay);
        StartCoroutine(money_informer_iterator());
        show_score_or_money();
        Destroy(money);
    }
}
