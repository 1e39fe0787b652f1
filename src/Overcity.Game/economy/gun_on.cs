/*
 * Switches the shop to one gun's panel when press runs, moving the tutorial's hints on if they
 * were waiting for the pistol tab.
 */
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>A gun's tab in the shop: shows that gun's details and hides the others'.</summary>
public class gun_on : Behaviour
{
    public GameObject pistol_btn_guidence, pistol_buy_guidence, money_guidence;
    public GameObject gun_detail;
    public GameObject[] other_gun_details;

    public void press()
    {
        if (other_gun_details != null)
        {
            // The others go first, so a gun_detail also listed here still ends up shown.
            foreach (var other in other_gun_details)
            {
                if (other == null) continue;
                other.SetActive(false);
                set_last_child_button(other, false);
            }
        }
        if (gun_detail != null)
        {
            gun_detail.SetActive(true);
            set_last_child_button(gun_detail, true);
        }
        // Runs once per showing of the hint, since the hint must be visible and is hidden here.
        if (Tutorial_ingame.tutorial_mode && pistol_btn_guidence != null && pistol_btn_guidence.ActiveInHierarchy && GameObject.Name == "Pistol")
        {
            pistol_btn_guidence.SetActive(false);
            if (money_guidence != null) money_guidence.SetActive(true);
            if (pistol_buy_guidence != null) pistol_buy_guidence.SetActive(true);
        }
    }

    /// <summary>
    /// Finds the button by position: with four children it takes index 3, so a child added after it
    /// leaves the button unchanged.
    /// </summary>
    private static void set_last_child_button(GameObject panel, bool interactable)
    {
        int n = panel.Transform.ChildCount;
        if (n == 0) return;
        var button = panel.Transform.GetChild(n - 1).GameObject.GetComponent<UIButton>();
        if (button != null) button.Interactable = interactable;
    }
}
