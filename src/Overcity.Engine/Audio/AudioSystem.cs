/*
 * Tracks which clips a scene's sources are playing and keeps the backend in step with them.
 * AudioSource calls start, pause or stop voices at once, and AfterLateUpdate then runs Advance,
 * which drops ended or disabled voices and resends gain, pan and pitch for the rest. Playback time
 * is counted here from elapsed real time and pitch, not read back from the backend. The voices sit
 * packed at the front of one array in no lasting order, so an index is valid only until the next
 * removal, and code that removes while looping walks backwards.
 */
using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// The scene's sound mixer: keeps every playing voice's logical state (clip, position in the clip,
/// loudness), advances it in real time after late updates, ends voices at the end of their clip
/// (so <see cref="AudioSource.IsPlaying"/> is right with no sound device), and forwards the result
/// to <see cref="AudioSettings.Backend"/>.
/// </summary>
public sealed class AudioSystem : SceneSystem
{
    /// <summary>
    /// Backend is the one that started the voice, and BackendId means something only to that one,
    /// so pause, update and stop go there even if AudioSettings.Backend has since changed.
    /// </summary>
    private struct Voice
    {
        public AudioSource Source;
        public AudioClip Clip;
        public float Time;
        public float VolumeScale;
        public bool OneShot;
        public bool Paused;
        public int BackendId;
        public IAudioBackend Backend;
    }

    /// <summary>
    /// Slots 0 to _count - 1 are live and the rest are default, so no references to finished
    /// sources or clips linger.
    /// </summary>
    private Voice[] _voices = new Voice[32];
    private int _count;
    private readonly List<AudioListener> _listeners = new(2);

    public override int Order => 100;

    public int VoiceCount => _count;

    internal void AddListener(AudioListener l)
    {
        if (!_listeners.Contains(l))
        {
            _listeners.Add(l);
        }
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    // ---- voices ----

    internal void StartMain(AudioSource source, AudioClip clip)
    {
        // Dropping the old main voice first keeps at most one per source, which FindMain relies on
        // when it returns the first match. One-shots are left playing.
        int i = FindMain(source);
        if (i >= 0)
        {
            RemoveAt(i);
        }

        Add(source, clip, 1f, oneShot: false);
    }

    internal void StartOneShot(AudioSource source, AudioClip clip, float volumeScale) => Add(source, clip, volumeScale, oneShot: true);

    internal bool IsMainPlaying(AudioSource source)
    {
        int i = FindMain(source);
        return i >= 0 && !_voices[i].Paused;
    }

    internal float MainTime(AudioSource source)
    {
        int i = FindMain(source);
        return i >= 0 ? _voices[i].Time : 0f;
    }

    /// <summary>Moves the logical position of the main clip (the backend keeps playing where it is).</summary>
    internal void SeekMain(AudioSource source, float time)
    {
        int i = FindMain(source);
        if (i >= 0 && float.IsFinite(time))
        {
            // Seeking to the very end does not stop the voice here; the next Advance wraps or
            // removes it, unless it is paused.
            _voices[i].Time = Math.Clamp(time, 0f, _voices[i].Clip.Length);
        }
    }

    internal void PauseMain(AudioSource source, bool paused)
    {
        int i = FindMain(source);
        // Only a real change is forwarded, so repeated Pause calls reach the backend once.
        if (i >= 0 && _voices[i].Paused != paused)
        {
            _voices[i].Paused = paused;
            _voices[i].Backend?.PauseVoice(_voices[i].BackendId, paused);
        }
    }

    internal void StopAll(AudioSource source)
    {
        // RemoveAt moves the last voice into slot i. Going backwards, that voice has already been
        // checked, so none is skipped.
        for (int i = _count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_voices[i].Source, source))
            {
                RemoveAt(i);
            }
        }
    }

    private int FindMain(AudioSource source)
    {
        for (int i = 0; i < _count; i++)
        {
            if (!_voices[i].OneShot && ReferenceEquals(_voices[i].Source, source))
            {
                return i;
            }
        }

        return -1;
    }

    private void Add(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        if (clip.SampleCount == 0)
        {
            return;
        }

        if (_count == _voices.Length)
        {
            Array.Resize(ref _voices, _voices.Length * 2);
        }

        var backend = AudioSettings.Backend;
        var voice = new Voice
        {
            Source = source,
            Clip = clip,
            VolumeScale = volumeScale,
            OneShot = oneShot,
            Backend = backend,
        };
        // Settings are worked out before the start so that the voice begins at its proper loudness
        // and side instead of waiting for the next Advance.
        var settings = SettingsFor(in voice, ListenerOrNull());
        voice.BackendId = backend.StartVoice(clip, in settings);
        _voices[_count++] = voice;
    }

    private void RemoveAt(int i)
    {
        ref var v = ref _voices[i];
        // AudioMixer numbers its voices from 1, so 0 means there is nothing to stop.
        if (v.BackendId > 0)
        {
            v.Backend?.StopVoice(v.BackendId);
        }

        _count--;
        _voices[i] = _voices[_count];
        _voices[_count] = default;
    }

    // ---- the frame ----

    public override void AfterLateUpdate(float dt) => Advance(Engine.Time.UnscaledDeltaTime);

    /// <summary>Moves every voice on by <paramref name="realSeconds"/> and sends the new loudness to the backend.</summary>
    public void Advance(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f)
        {
            // A bad time step counts as zero instead of returning, so disabled sources are still
            // cleared and volume changes still go out.
            realSeconds = 0f;
        }

        var listener = ListenerOrNull();
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var v = ref _voices[i];
            if (!v.Source || !v.Source.IsActiveAndEnabled)
            {
                RemoveAt(i);
                // After the removal v refers to whatever was moved into slot i, so this pass must
                // not touch it again.
                continue;
            }

            if (!v.Paused)
            {
                float pitch = PitchOf(v.Source);
                // Pitch is playback speed: 0.5 s at pitch 2 moves 1 s through the clip.
                v.Time += realSeconds * pitch;
                float length = v.Clip.Length;
                if (v.Time >= length)
                {
                    if (!v.OneShot && v.Source.Loop && length > 0f)
                    {
                        // The remainder keeps the overshoot: in a 2 s clip, 4.3 s becomes 0.3 s
                        // even though two ends were passed.
                        v.Time %= length;
                    }
                    else
                    {
                        RemoveAt(i);
                        continue;
                    }
                }
            }

            var settings = SettingsFor(in v, listener);
            v.Backend?.UpdateVoice(v.BackendId, in settings);
        }

        AudioSettings.Backend.EndFrame();
    }

    private AudioListener ListenerOrNull()
    {
        // Listeners are in the order they were added, so with several enabled the earliest wins.
        for (int i = 0; i < _listeners.Count; i++)
        {
            var l = _listeners[i];
            if (l && l.IsActiveAndEnabled)
            {
                return l;
            }
        }

        return null;
    }

    private static float PitchOf(AudioSource s) => float.IsFinite(s.Pitch) ? Math.Clamp(s.Pitch, 0.05f, 4f) : 1f;

    private static VoiceSettings SettingsFor(in Voice v, AudioListener listener)
    {
        var s = v.Source;
        // Volume is capped at 1 before scaling but the product only at the end, so a one-shot
        // scale above 1 can make up for a low volume: 0.5 * 1.5 gives 0.75 on a bus at 1.
        float gain = s.Mute ? 0f : Math.Clamp(float.IsFinite(s.Volume) ? s.Volume : 0f, 0f, 1f) * v.VolumeScale * AudioSettings.VolumeOf(s.Bus);
        float pan = 0f;
        Vector3 position = s.WorldPosition;
        float blend = Math.Clamp(float.IsFinite(s.SpatialBlend) ? s.SpatialBlend : 0f, 0f, 1f);
        if (blend > 0f && listener != null)
        {
            Vector3 offset = position - listener.Transform.Position;
            float distance = offset.Length();
            float attenuation = Attenuation(distance, s.MinDistance, s.MaxDistance);
            // Blends between no attenuation and the full amount: attenuation 0.2 at blend 0.5
            // gives a factor of 0.6.
            gain *= 1f + (attenuation - 1f) * blend;
            // With source and listener at the same spot there is no direction to divide out, so
            // pan stays central.
            if (distance > 1e-4f)
            {
                pan = Math.Clamp(Vector3.Dot(offset / distance, listener.Transform.Right), -1f, 1f) * blend;
            }
        }

        return new VoiceSettings
        {
            Gain = Math.Clamp(gain, 0f, 1f),
            Pitch = PitchOf(s),
            Pan = pan,
            Loop = !v.OneShot && s.Loop,
            Position = position,
        };
    }

    /// <summary>Full loudness within the minimum distance, then falling as min/d, fading out over the last tenth before the maximum.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        // Forcing 0 < min <= max keeps the divisions below valid. If the two are equal, loudness
        // drops from 1 straight to 0.
        float min = Math.Max(0.01f, minDistance);
        float max = Math.Max(min, maxDistance);
        if (distance <= min)
        {
            return 1f;
        }

        if (distance >= max)
        {
            return 0f;
        }

        float a = min / distance;
        // With min 10 and max 110 the fade starts at 100; at distance 105, 10/105 is halved to
        // about 0.048.
        float fadeStart = max - (max - min) * 0.1f;
        if (distance > fadeStart)
        {
            a *= (max - distance) / (max - fadeStart);
        }

        return a;
    }

    public override void Dispose()
    {
        // Each voice is stopped through RemoveAt because the backend is shared and would otherwise
        // keep playing it.
        for (int i = _count - 1; i >= 0; i--)
        {
            RemoveAt(i);
        }

        _listeners.Clear();
    }
}
