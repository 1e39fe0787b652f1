using System.Globalization;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>A money trigger: pays <see cref="money"/> once when the player walks in.</summary>
public class Get_Money_from_missions : Behaviour
{
    [NonSerialized] public int get_score;
    public int money;

    public override void OnTriggerEnter(Collider other)
    {
        if (!Mission_trigger.is_player(other)) return;
        get_score = Cash_math.Credit(money);
        var cash = Cash_Manager.cash;
        if (cash != null && cash.score_text != null) cash.score_text.Text = get_score.ToString(CultureInfo.InvariantCulture);
        GameObject.SetActive(false);
    }
}
