using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>The outfits section from the keyboard: the outfit previewed last is bought or worn with Enter.</summary>
public sealed class outfit_keys : Behaviour
{
    public Player_Tps_Controller controller;

    [NonSerialized] private string last_previewed;

    public override void Update()
    {
        var outfits = controller != null ? controller.clothes_system : null;
        if (outfits == null) return;
        for (int i = 0; i < outfits.Length && i < 9; i++)
        {
            if (TouchControls.GetKeyDown((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))) last_previewed = outfits[i].texture.Name;
        }
        if (last_previewed != null && TouchControls.GetKeyDown("Enter")) controller.change_material_texture(last_previewed);
    }
}
