using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The splash: keeps the screen awake and after 3 seconds swaps itself for the main menu.</summary>
public class splash_screen_script : Behaviour
{
    public GameObject main_menu_things;

    public override void Start()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        Invoke(nameof(menu_on), 3f);
    }

    public void menu_on()
    {
        if (main_menu_things != null) main_menu_things.SetActive(true);
        GameObject.SetActive(false);
    }
}
