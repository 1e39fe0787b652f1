using System.Runtime.CompilerServices;

namespace Overcity.Engine;

/// <summary>Puts the platform, advert, audio and save-file statics back with the rest of the engine's state.</summary>
internal static class PlatformReset
{
#pragma warning disable CA2255 // the engine's own statics must join its reset before anything runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineState.Resetting += ResetAll;

    private static void ResetAll()
    {
        Application.Reset();
        Ads.Reset();
        AudioSettings.Reset();
        SaveFile.Reset();
    }
}
