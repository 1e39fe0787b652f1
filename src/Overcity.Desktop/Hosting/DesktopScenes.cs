namespace Overcity.Desktop;

/// <summary>Scenes that exist only for the desktop build (renderer checks), and the desktop's page of the settings panels.</summary>
public static class DesktopScenes
{
    public static void RegisterAll()
    {
        Overcity.Game.Content.RenderTestScenes.Register();
        // the settings panels of every scene get the desktop's page (the window gives it its device later)
        DesktopSettingsPage.Install(null, bench: false);
    }
}
