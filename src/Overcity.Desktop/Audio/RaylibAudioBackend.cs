/*
 * Plays the engine's voices through raylib and hands the caller an integer id for each one.
 * StartVoice turns a clip into a loaded sound through SoundFor, takes an alias from that clip's
 * pool or makes one, and records it in _voices under the new id. The update, pause and stop calls
 * look the id up there and ignore ids that have no entry, which is how silent voices work.
 * EndFrame has to be called regularly, because it is what keeps loops going. Dispose returns the
 * live aliases to their pools, then unloads them, the clips and the device in that order.
 */
using Overcity.Engine;
using Raylib_cs;

namespace Overcity.Desktop;

/// <summary>
/// Sound through raylib. Each clip is loaded once as a sound; every voice plays an alias of it
/// (aliases share the samples), kept in a pool per clip. Loops are restarted when they run out.
/// With no sound device (CI, a server) it logs one line and stays silent: the engine's audio
/// system keeps the logical state either way.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int MaxVoices = 64;

    /// <summary>
    /// Stored in the clip's BackendData, so the next voice of the same clip finds it without
    /// loading again. Main is only the source for aliases and is not played itself.
    /// </summary>
    private sealed class ClipSound
    {
        public AudioClip Clip;
        public Sound Main;
        public readonly Stack<Sound> FreeAliases = new();
    }

    private struct VoiceSlot
    {
        public Sound Sound;
        public ClipSound Owner;
        public bool Loop;
        public bool Paused;
        /// <summary>
        /// The settings last sent to raylib, compared in UpdateVoice to skip calls that would
        /// change nothing.
        /// </summary>
        public VoiceSettings Applied;
    }

    /// <summary>
    /// An entry stays until StopVoice or Dispose, even when a one-shot sound has run out, so
    /// finished voices count towards MaxVoices until they are stopped.
    /// </summary>
    private readonly Dictionary<int, VoiceSlot> _voices = new(MaxVoices);
    private readonly List<ClipSound> _loaded = new();
    private readonly List<int> _loopRestarts = new(MaxVoices);
    private int _nextId;
    private bool _ready;

    private RaylibAudioBackend() { }

    public bool IsAudible => _ready;

    /// <summary>Opens the sound device. Never throws: without a device the backend is silent.</summary>
    public static RaylibAudioBackend Open()
    {
        var backend = new RaylibAudioBackend();
        if (OperatingSystem.IsLinux() && !HasLinuxSoundCard())
        {
            // asking the sound library anyway floods the console with driver errors
            Log.Info("audio: no sound device, running silent");
            return backend;
        }
        try
        {
            Raylib.InitAudioDevice();
            backend._ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            backend._ready = false;
        }

        Log.Info(backend._ready ? "audio: sound device open" : "audio: no sound device, running silent");
        return backend;
    }

    /// <summary>
    /// A set PULSE_SERVER is enough. Otherwise a card listed by ALSA counts, then a PulseAudio
    /// directory or PipeWire socket in the user's runtime directory. A probe that fails to read
    /// counts as no card.
    /// </summary>
    private static bool HasLinuxSoundCard()
    {
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") != null) return true;
        try
        {
            if (File.Exists("/proc/asound/cards"))
            {
                var text = File.ReadAllText("/proc/asound/cards");
                if (!text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase) && text.Trim().Length > 0) return true;
            }
            string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            return runtime != null && (Directory.Exists(Path.Combine(runtime, "pulse")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public int StartVoice(AudioClip clip, in VoiceSettings settings)
    {
        // The id is taken before any check, so a voice that can't sound still gets its own number
        // and later calls with it do nothing.
        int id = ++_nextId;
        if (!_ready || clip == null || clip.SampleCount == 0 || _voices.Count >= MaxVoices)
        {
            return id; // logical voice only
        }

        var owner = SoundFor(clip);
        if (owner == null)
        {
            return id;
        }

        var sound = owner.FreeAliases.Count > 0 ? owner.FreeAliases.Pop() : Raylib.LoadSoundAlias(owner.Main);
        // A pooled alias still carries the gain, pitch and pan of its previous voice, so they are
        // set before it plays.
        Apply(sound, in settings);
        Raylib.PlaySound(sound);
        _voices[id] = new VoiceSlot { Sound = sound, Owner = owner, Loop = settings.Loop, Applied = settings };
        return id;
    }

    public void UpdateVoice(int voice, in VoiceSettings settings)
    {
        if (!_voices.TryGetValue(voice, out var slot))
        {
            return;
        }

        if (slot.Applied.Gain != settings.Gain || slot.Applied.Pitch != settings.Pitch || slot.Applied.Pan != settings.Pan)
        {
            Apply(slot.Sound, in settings);
            slot.Applied = settings;
        }

        slot.Loop = settings.Loop;
        // The slot is a struct and TryGetValue gave a copy, so changes are lost unless it is
        // written back.
        _voices[voice] = slot;
    }

    public void PauseVoice(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var slot) || slot.Paused == paused)
        {
            return;
        }

        if (paused)
        {
            Raylib.PauseSound(slot.Sound);
        }
        else
        {
            Raylib.ResumeSound(slot.Sound);
        }

        slot.Paused = paused;
        _voices[voice] = slot;
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var slot))
        {
            return;
        }

        Raylib.StopSound(slot.Sound);
        // The alias goes back to its clip's pool rather than being unloaded, ready for the next
        // StartVoice of that clip.
        slot.Owner.FreeAliases.Push(slot.Sound);
    }

    public void EndFrame()
    {
        if (!_ready)
        {
            return;
        }

        _loopRestarts.Clear();
        foreach (var pair in _voices)
        {
            // raylib reports a paused sound as not playing, so without the Paused test a paused
            // loop would be started again here.
            if (pair.Value.Loop && !pair.Value.Paused && !Raylib.IsSoundPlaying(pair.Value.Sound))
            {
                _loopRestarts.Add(pair.Key);
            }
        }

        for (int i = 0; i < _loopRestarts.Count; i++)
        {
            Raylib.PlaySound(_voices[_loopRestarts[i]].Sound);
        }
    }

    private static void Apply(Sound sound, in VoiceSettings s)
    {
        Raylib.SetSoundVolume(sound, s.Gain);
        Raylib.SetSoundPitch(sound, s.Pitch);
        // raylib 5.5 pans 0..1 with 0.5 centre and 1 full left.
        Raylib.SetSoundPan(sound, 0.5f - 0.5f * Math.Clamp(s.Pan, -1f, 1f));
    }

    private unsafe ClipSound SoundFor(AudioClip clip)
    {
        if (clip.BackendData is ClipSound existing)
        {
            return existing;
        }

        var pcm = new short[clip.SampleCount];
        var samples = clip.Samples;
        for (int i = 0; i < pcm.Length; i++)
        {
            // NaN and infinity become silence, and the clamp keeps the cast within 16 bits: 0.5
            // gives 16383, and -3 is clamped to -1 and gives -32767.
            float v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)(v * short.MaxValue);
        }

        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames; the clip is mono
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }

        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning("audio: could not load clip " + clip.Name);
            // Nothing is cached on failure, so the next voice of this clip tries the load again.
            return null;
        }

        var owner = new ClipSound { Clip = clip, Main = sound };
        clip.BackendData = owner;
        _loaded.Add(owner);
        return owner;
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }

        foreach (var slot in _voices.Values)
        {
            Raylib.StopSound(slot.Sound);
            slot.Owner.FreeAliases.Push(slot.Sound);
        }

        _voices.Clear();
        foreach (var owner in _loaded)
        {
            // Aliases share the samples of Main, so they must be unloaded before it.
            while (owner.FreeAliases.Count > 0)
            {
                Raylib.UnloadSoundAlias(owner.FreeAliases.Pop());
            }

            Raylib.UnloadSound(owner.Main);
            // Clears the link so that a backend opened later loads the clip anew instead of using
            // an unloaded sound.
            owner.Clip.BackendData = null;
        }

        _loaded.Clear();
        Raylib.CloseAudioDevice();
        _ready = false;
    }
}
