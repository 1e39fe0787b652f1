namespace Overcity.Desktop;

/// <summary>Scenes that exist only for the desktop build (renderer checks).</summary>
public static class DesktopScenes
{
    public static void RegisterAll()
    {
        Overcity.Game.Content.RenderTestScenes.Register();
    }
}
