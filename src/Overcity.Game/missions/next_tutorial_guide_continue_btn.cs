using Overcity.Engine;

namespace Overcity.Game;

/// <summary>On child 0 of a tutorial step panel: the step's stored key and the hint that points at its control.</summary>
public class next_tutorial_guide_continue_btn : Behaviour
{
    public string save_key;
    public GameObject guidence_object_in_canvas;
}
