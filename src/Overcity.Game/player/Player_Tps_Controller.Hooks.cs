using Overcity.Engine;

namespace Overcity.Game;

// Operations the frame loop and the start call that belong to later work (cars). They keep their
// call sites; the bodies come with their own features.
public partial class Player_Tps_Controller
{
    // vehicle entry and exit: the door sequence while Drive is set
    private void car_sequence_step() { }

    // ---- animation events of later features: answered, no effect yet

    // car doors
    public void door_open_event() { }
    public void door_roll_event() { }
    public void out_of_car() { }
    public void out_car_door_close() { }
}
