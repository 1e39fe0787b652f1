namespace Overcity.Engine;

/// <summary>A sound: mono samples in -1..1 at a sample rate. Shared by every copy of the objects that play it.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        }

        Name = name ?? "";
        Samples = samples ?? Array.Empty<float>();
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    public int SampleCount => Samples.Length;

    /// <summary>Seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Lets a backend keep its own copy (a loaded sound) next to the clip.</summary>
    [NonSerialized] public object BackendData;

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}

/// <summary>How a voice is to be heard, worked out by the audio system each frame.</summary>
public struct VoiceSettings
{
    /// <summary>Final loudness 0..1: master, source volume, one-shot scale, distance.</summary>
    public float Gain;
    public float Pitch;
    /// <summary>-1 left .. 1 right.</summary>
    public float Pan;
    public bool Loop;
    /// <summary>World position of the source (for backends that place sounds themselves).</summary>
    public System.Numerics.Vector3 Position;
}

/// <summary>
/// Where sound comes out. The audio system keeps the logical state (what plays, for how long);
/// a backend only makes it audible. Voice ids are positive; 0 means "not started".
/// </summary>
public interface IAudioBackend
{
    /// <summary>Whether sound is actually heard (false for the silent backend and a machine without a device).</summary>
    bool IsAudible { get; }

    int StartVoice(AudioClip clip, in VoiceSettings settings);
    void UpdateVoice(int voice, in VoiceSettings settings);
    void PauseVoice(int voice, bool paused);
    void StopVoice(int voice);

    /// <summary>Once per frame after all voices are updated.</summary>
    void EndFrame();

    /// <summary>At the end of every engine frame with its real length: a mixer renders that much sound.</summary>
    void RenderFrame(float realSeconds) { }
}

/// <summary>Plays nothing; counts what it was asked to do, for tests and headless runs.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int _next;

    public bool IsAudible => false;
    public int Started { get; private set; }
    public int Stopped { get; private set; }
    public int Active { get; private set; }

    public int StartVoice(AudioClip clip, in VoiceSettings settings)
    {
        Started++;
        Active++;
        return ++_next;
    }

    public void UpdateVoice(int voice, in VoiceSettings settings) { }

    public void PauseVoice(int voice, bool paused) { }

    public void StopVoice(int voice)
    {
        if (voice > 0)
        {
            Stopped++;
            Active = Math.Max(0, Active - 1);
        }
    }

    public void EndFrame() { }
}

/// <summary>Which volume setting a source follows besides the master volume.</summary>
public enum AudioBus
{
    Effects,
    Music,
}

/// <summary>Global audio settings.</summary>
public static class AudioSettings
{
    private static float _masterVolume = 1f;
    private static float _effectsVolume = 1f;
    private static float _musicVolume = 1f;
    private static IAudioBackend _backend = new SilentAudioBackend();

    /// <summary>0..1, multiplies every voice.</summary>
    public static float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>0..1, multiplies every source on the effects bus (all but music).</summary>
    public static float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>0..1, multiplies every source on the music bus.</summary>
    public static float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The master volume times the bus's own.</summary>
    public static float VolumeOf(AudioBus bus) => _masterVolume * (bus == AudioBus.Music ? _musicVolume : _effectsVolume);

    /// <summary>Where sound goes; never null (null puts the silent backend back). Set by the host before scenes load.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new SilentAudioBackend();
    }

    internal static void Reset()
    {
        _masterVolume = 1f;
        _effectsVolume = 1f;
        _musicVolume = 1f;
        _backend = new SilentAudioBackend();
    }
}
