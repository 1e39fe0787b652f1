using Overcity.Engine;

namespace Overcity.Game;

/// <summary>One outfit of the market: its texture (whose name is its store key), price and buttons.</summary>
[Serializable]
public class clothes_store_system
{
    public Texture2D texture;
    public int amount_to_buy_this_dress;
    public GameObject buy_button;
    public GameObject equipped_btn;
}
