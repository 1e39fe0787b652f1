using Overcity.Engine;

namespace Overcity.Game;

/// <summary>After the talk with the man who pays: brings out his money and goes away.</summary>
public class After_Dialogue_system : Behaviour
{
    public GameObject money_man;

    public void Get_money_from_man()
    {
        Mission_trigger.set_active(money_man, true);
        GameObject.SetActive(false);
    }
}
