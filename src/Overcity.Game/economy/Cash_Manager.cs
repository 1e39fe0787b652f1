using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Shows the balance in a scene and grants the start-up bonus each time it starts.</summary>
public class Cash_Manager : Behaviour
{
    public int score;
    public UIText score_text;
    public static Cash_Manager cash;

    public const int start_bonus = 80000;

    public override void Awake()
    {
        if (cash == null) cash = this;
    }

    public override void Start()
    {
        score = Cash_math.Add(Save_Playerpref.Get_Save_int(Enum_save_var.score), start_bonus);
        if (score_text != null) score_text.Text = "$" + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Save_Playerpref.Save_int(Enum_save_var.score, score);
    }
}
