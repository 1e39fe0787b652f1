using Overcity.Engine;

namespace Overcity.Game;

// Operations the frame loop and the start call that belong to later work (cars, death panels). They keep their call sites; the bodies come with their own features.
public partial class Player_Tps_Controller
{
    // death and recovery
    public void get_full_stamina_reward() { }

    public void show_rewarded_health_panel() { }

    // ---- animation events of later features: answered, no effect yet

}
