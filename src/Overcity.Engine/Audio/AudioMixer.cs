namespace Overcity.Engine;

/// <summary>Where mixed sound goes: the sound device, a WAV file. Gets interleaved 16-bit stereo.</summary>
public interface IAudioSink : IDisposable
{
    /// <summary>True when a person can hear this sink (a device); a file is not heard.</summary>
    bool IsDevice { get; }

    void Write(ReadOnlySpan<short> interleavedStereo);
}

/// <summary>
/// The game's one mixer: every voice the audio system starts is resampled, panned and summed here,
/// then limited, and the same samples go to each sink (the sound device and/or a WAV file). It mixes
/// exactly the real time of each engine frame, so a run of N frames at 60 a second gives N/60 s.
/// </summary>
public sealed class AudioMixer : IAudioBackend, IDisposable
{
    public const int SampleRate = 48000;
    public const int MaxVoices = 128;

    /// <summary>The limiter keeps every sample at or under this (never full scale).</summary>
    public const float Ceiling = 0.89f;

    /// <summary>How long the limiter takes to let the level back up after a loud peak.</summary>
    public const float ReleaseSeconds = 0.12f;

    /// <summary>A long hitch mixes at most this much, so one slow frame cannot ask for a huge block.</summary>
    public const float MaxFrameSeconds = 0.5f;

    private struct MixVoice
    {
        public int Id;
        public AudioClip Clip;
        public double Position; // in clip samples
        public float Gain, Pan, Pitch;
        public float LastGain, LastPan; // what the previous block ended on, so changes ramp without clicks
        public bool Loop, Paused, Finished, Fresh;
    }

    private readonly List<IAudioSink> _sinks = new(2);
    private readonly MixVoice[] _voices = new MixVoice[MaxVoices];
    private int _count;
    private int _nextId;
    private double _pendingSamples;
    private float _limiterGain = 1f;
    private float[] _mix = new float[2 * 4096];
    private short[] _pcm = new short[2 * 4096];
    private readonly float _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * SampleRate));

    /// <summary>Mixed stereo frames so far (the length of what every sink has received).</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Called for every voice started, with the stereo frame it starts at (for logs and checks).</summary>
    public Action<AudioClip, long> VoiceStarted;

    public int ActiveVoices => _count;

    public void AddSink(IAudioSink sink)
    {
        if (sink != null && !_sinks.Contains(sink))
        {
            _sinks.Add(sink);
        }
    }

    public bool IsAudible
    {
        get
        {
            foreach (var s in _sinks)
            {
                if (s.IsDevice) return true;
            }

            return false;
        }
    }

    public int StartVoice(AudioClip clip, in VoiceSettings settings)
    {
        int id = ++_nextId;
        if (clip == null || clip.SampleCount == 0)
        {
            return id;
        }

        if (_count == MaxVoices)
        {
            // the oldest finished or quietest voice makes room; a new sound matters more
            RemoveAt(QuietestIndex());
        }

        _voices[_count++] = new MixVoice
        {
            Id = id,
            Clip = clip,
            Gain = Sanitize(settings.Gain, 0f, 1f, 0f),
            Pan = Sanitize(settings.Pan, -1f, 1f, 0f),
            Pitch = Sanitize(settings.Pitch, 0.05f, 4f, 1f),
            Loop = settings.Loop,
            Fresh = true,
        };
        VoiceStarted?.Invoke(clip, FramesMixed);
        return id;
    }

    public void UpdateVoice(int voice, in VoiceSettings settings)
    {
        int i = IndexOf(voice);
        if (i < 0) return;
        ref var v = ref _voices[i];
        v.Gain = Sanitize(settings.Gain, 0f, 1f, 0f);
        v.Pan = Sanitize(settings.Pan, -1f, 1f, 0f);
        v.Pitch = Sanitize(settings.Pitch, 0.05f, 4f, 1f);
        v.Loop = settings.Loop;
    }

    public void PauseVoice(int voice, bool paused)
    {
        int i = IndexOf(voice);
        if (i >= 0) _voices[i].Paused = paused;
    }

    public void StopVoice(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0) RemoveAt(i);
    }

    public void EndFrame() { }

    /// <summary>Mixes <paramref name="realSeconds"/> of sound and hands it to every sink.</summary>
    public void RenderFrame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds <= 0f) return;
        _pendingSamples += Math.Min(realSeconds, MaxFrameSeconds) * SampleRate;
        int frames = (int)_pendingSamples;
        _pendingSamples -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, _mix.Length / 2);
            Mix(n);
            frames -= n;
        }
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames into the sinks (no time bookkeeping).</summary>
    public void Mix(int frames)
    {
        if (frames <= 0) return;
        if (_mix.Length < frames * 2)
        {
            _mix = new float[frames * 2];
            _pcm = new short[frames * 2];
        }

        var mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();
        for (int i = 0; i < _count; i++)
        {
            MixVoiceInto(ref _voices[i], mix, frames);
        }

        for (int i = _count - 1; i >= 0; i--)
        {
            if (_voices[i].Finished) RemoveAt(i);
        }

        var pcm = _pcm.AsSpan(0, frames * 2);
        Limit(mix, pcm);
        FramesMixed += frames;
        foreach (var sink in _sinks)
        {
            sink.Write(pcm);
        }
    }

    private static void MixVoiceInto(ref MixVoice v, Span<float> mix, int frames)
    {
        if (v.Finished) return;
        if (v.Fresh)
        {
            v.LastGain = v.Gain;
            v.LastPan = v.Pan;
            v.Fresh = false;
        }

        if (v.Paused)
        {
            return;
        }

        var samples = v.Clip.Samples;
        int length = samples.Length;
        double step = v.Pitch * v.Clip.SampleRate / (double)SampleRate;
        // constant-power pan: a centred sound is as loud as one fully to a side
        PanGains(v.LastPan, out float l0, out float r0);
        PanGains(v.Pan, out float l1, out float r1);
        l0 *= v.LastGain; r0 *= v.LastGain;
        l1 *= v.Gain; r1 *= v.Gain;
        float inv = 1f / frames;
        double pos = v.Position;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!v.Loop)
                {
                    v.Finished = true;
                    break;
                }

                pos %= length;
            }

            int i0 = (int)pos;
            int i1 = i0 + 1;
            if (i1 >= length) i1 = v.Loop ? 0 : i0;
            float t = (float)(pos - i0);
            float s = samples[i0] + (samples[i1] - samples[i0]) * t;
            if (!float.IsFinite(s)) s = 0f;
            float k = f * inv;
            mix[2 * f] += s * (l0 + (l1 - l0) * k);
            mix[2 * f + 1] += s * (r0 + (r1 - r0) * k);
            pos += step;
        }

        v.Position = pos;
        v.LastGain = v.Gain;
        v.LastPan = v.Pan;
    }

    /// <summary>Left and right gains for a pan of -1 (left) .. 1 (right); 0.707 each in the middle.</summary>
    public static void PanGains(float pan, out float left, out float right)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        left = MathF.Cos(angle);
        right = MathF.Sin(angle);
    }

    // A peak limiter with instant attack: the gain drops at once to keep the loudest channel at the
    // ceiling and recovers over the release time, so many shots at once get quieter, never clip.
    private void Limit(Span<float> mix, Span<short> pcm)
    {
        float g = _limiterGain;
        for (int f = 0; f < mix.Length; f += 2)
        {
            float peak = Math.Max(Math.Abs(mix[f]), Math.Abs(mix[f + 1]));
            float wanted = peak * g > Ceiling ? Ceiling / peak : 1f;
            if (wanted < g) g = wanted;
            else g += (wanted - g) * _release;
            if (peak * g > Ceiling) g = Ceiling / peak;
            pcm[f] = ToPcm(mix[f] * g);
            pcm[f + 1] = ToPcm(mix[f + 1] * g);
        }

        _limiterGain = g;
    }

    private static short ToPcm(float v) => (short)MathF.Round(Math.Clamp(v, -Ceiling, Ceiling) * short.MaxValue);

    private static float Sanitize(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    private int IndexOf(int id)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_voices[i].Id == id) return i;
        }

        return -1;
    }

    private int QuietestIndex()
    {
        int best = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_voices[i].Finished) return i;
            if (_voices[i].Gain < _voices[best].Gain) best = i;
        }

        return best;
    }

    private void RemoveAt(int i)
    {
        _count--;
        _voices[i] = _voices[_count];
        _voices[_count] = default;
    }

    public void Dispose()
    {
        foreach (var sink in _sinks)
        {
            sink.Dispose();
        }

        _sinks.Clear();
        _count = 0;
    }
}
