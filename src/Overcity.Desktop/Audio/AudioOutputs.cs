using Overcity.Engine;

namespace Overcity.Desktop;

/// <summary>
/// Sets up where a run's sound goes: the game's mixer with the sound card (window runs that have
/// one) and/or a WAV file (--audio-out). With neither, the silent backend stays and nothing is mixed.
/// </summary>
public static class AudioOutputs
{
    public static AudioMixer Open(bool withDevice, string wavFile)
    {
        IAudioSink device = withDevice ? DeviceAudioSink.TryOpen() : null;
        if (device == null && wavFile == null) return null;
        var mixer = new AudioMixer();
        if (device != null) mixer.AddSink(device);
        if (wavFile != null)
        {
            mixer.AddSink(new WavFileSink(wavFile));
            Log.Info("audio: mixing into " + wavFile);
        }

        AudioSettings.Backend = mixer;
        return mixer;
    }

    /// <summary>Ends the outputs: the WAV file gets its final size and name.</summary>
    public static void Close(AudioMixer mixer)
    {
        if (mixer == null) return;
        if (ReferenceEquals(AudioSettings.Backend, mixer)) AudioSettings.Backend = null;
        mixer.Dispose();
    }
}
