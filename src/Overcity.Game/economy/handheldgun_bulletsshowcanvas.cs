using Overcity.Engine;

namespace Overcity.Game;

/// <summary>An ammunition display mounted on a gun; the first one made is the class-wide slot.</summary>
public class handheldgun_bulletsshowcanvas : Behaviour
{
    public static handheldgun_bulletsshowcanvas bullets_text_canvas;

    public UIText bullets_in_clip, bulletstext;

    public override void Awake()
    {
        if (bullets_text_canvas == null) bullets_text_canvas = this;
    }

    public void update_text(int bullets, int bullets_in_clips)
    {
        if (bulletstext != null) bulletstext.Text = Player_Tps_Controller.Num(bullets);
        if (bullets_in_clip != null) bullets_in_clip.Text = Player_Tps_Controller.Num(bullets_in_clips);
    }
}
