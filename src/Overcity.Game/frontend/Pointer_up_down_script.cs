using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>The press state of an on-screen button; the first one made is the class-wide slot.</summary>
public class Pointer_up_down_script : Behaviour, IUIPointerHandler
{
    public static Pointer_up_down_script Buttons_UI;

    public bool pressing;
    public bool press;

    public override void Awake()
    {
        if (Buttons_UI == null) Buttons_UI = this;
    }

    public void OnPointerDown(Vector2 screenPosition) => pressing = true;

    public void OnPointerDrag(Vector2 screenPosition) { }

    public void OnPointerUp(Vector2 screenPosition, bool stillOver) => pressing = false;
}
