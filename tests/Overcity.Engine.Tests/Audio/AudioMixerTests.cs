/*
 * Runs the real mixer and measures the 16-bit stereo samples it sends to a sink. Most tests
 * install the mixer as the static audio backend, load a scene into a headless host and step it, so
 * that sound passes from source to voice to sink; others drive the mixer by hand with RenderFrame.
 * Levels are compared as RMS or peak, mostly as ratios, so the tests don't depend on exact sample
 * values. The backend is shared by the whole process, so it is reset after each test, and the
 * assembly turns parallel runs off.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Audio;

public class AudioMixerTests : IDisposable
{
    /// <summary>Keeps everything the mixer sends, as a file would.</summary>
    private sealed class CaptureSink : IAudioSink
    {
        public readonly List<short> Samples = new();
        public bool IsDevice => false;
        /// <summary>
        /// The span is only valid during the call, so the samples are copied out.
        /// </summary>
        public void Write(ReadOnlySpan<short> interleavedStereo) => Samples.AddRange(interleavedStereo.ToArray());
        public void Dispose() { }

        /// <summary>
        /// Left samples sit at even indexes and right ones at odd, so the loop takes pairs and
        /// ignores an unpaired last sample. With nothing captured the divisor is held at 1 and both
        /// levels are 0.
        /// </summary>
        public (double left, double right) Rms()
        {
            double l = 0, r = 0;
            for (int i = 0; i + 1 < Samples.Count; i += 2)
            {
                l += (double)Samples[i] * Samples[i];
                r += (double)Samples[i + 1] * Samples[i + 1];
            }

            int n = Math.Max(1, Samples.Count / 2);
            return (Math.Sqrt(l / n), Math.Sqrt(r / n));
        }

        /// <summary>
        /// Widened to int first, because Math.Abs on a short of -32768 throws.
        /// </summary>
        public int Peak() => Samples.Count == 0 ? 0 : Samples.Max(s => Math.Abs((int)s));
    }

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overcity-mixer-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards. Only the WAV test
    /// creates the folder, so for the others a missing directory is the normal case.
    /// </summary>
    public void Dispose()
    {
        AudioSettings.Backend = null;
        try { Directory.Delete(_folder, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// A 440 Hz sine at 22050 samples a second. The default second holds exactly 440 cycles, so a
    /// looped tone joins without a click that would disturb the levels.
    /// </summary>
    private static AudioClip Tone(float seconds = 1f, float level = 0.5f) =>
        new("tone", Enumerable.Range(0, (int)(seconds * 22050)).Select(i => level * MathF.Sin(i * 2 * MathF.PI * 440 / 22050)).ToArray(), 22050);

    /// <summary>A listener at the origin looking down +Z and one placed source playing a looped tone.</summary>
    private static (AudioMixer mixer, CaptureSink sink) Scene(HeadlessHost host, params Vector3[] sources)
    {
        var mixer = new AudioMixer();
        var sink = new CaptureSink();
        mixer.AddSink(sink);
        // Set before the scene loads, because the sources start by themselves during loading and
        // their voices must go to this mixer.
        AudioSettings.Backend = mixer;
        host.Load(_ =>
        {
            new GameObject("ears").AddComponent<AudioListener>();
            foreach (var at in sources)
            {
                var go = new GameObject("speaker");
                go.Transform.Position = at;
                var s = go.AddComponent<AudioSource>();
                s.Clip = Tone();
                s.Loop = true;
                s.SpatialBlend = 1f;
                s.MinDistance = 1f;
                s.MaxDistance = 500f;
            }
        });
        return (mixer, sink);
    }

    [Fact]
    public void A_source_to_the_listeners_right_is_louder_in_the_right_channel()
    {
        using var host = new HeadlessHost();
        var (_, sink) = Scene(host, new Vector3(5f, 0f, 0f));
        host.Step(30);
        var (left, right) = sink.Rms();
        Assert.True(right > 3 * left, $"left {left:0} right {right:0}");
    }

    [Fact]
    public void A_source_at_twice_the_distance_is_as_much_quieter_as_the_attenuation_rule_says()
    {
        // Each distance gets its own host, mixer and sink, so no samples carry over. The source is
        // straight ahead, which keeps panning equal in both runs and leaves distance as the only
        // difference.
        double RmsAt(float distance)
        {
            using var host = new HeadlessHost();
            var (_, sink) = Scene(host, new Vector3(0f, 0f, distance));
            host.Step(30);
            var (l, r) = sink.Rms();
            return l + r;
        }

        double near = RmsAt(4f), far = RmsAt(8f);
        // The limits 1 and 500 must match those set in Scene. Gain falls as minimum over distance:
        // 1/8 against 1/4 gives 0.5.
        double expected = AudioSystem.Attenuation(8f, 1f, 500f) / AudioSystem.Attenuation(4f, 1f, 500f);
        Assert.Equal(0.5, expected, 3);
        Assert.Equal(expected, far / near, 2);
    }

    [Fact]
    public void Ten_gunshots_at_once_never_reach_full_scale_and_are_louder_than_one()
    {
        // The shots start in the same frame, so their peaks line up and add, which is the worst
        // case for the limiter.
        int PeakOf(int shots)
        {
            using var host = new HeadlessHost();
            var mixer = new AudioMixer();
            var sink = new CaptureSink();
            mixer.AddSink(sink);
            AudioSettings.Backend = mixer;
            var sources = new List<AudioSource>();
            host.Load(_ =>
            {
                for (int i = 0; i < shots; i++) sources.Add(new GameObject("gun" + i).AddComponent<AudioSource>());
            });
            foreach (var s in sources) s.PlayOneShot(ClipSynth.Get(SynthSound.GunShotgun));
            host.Step(40);
            return sink.Peak();
        }

        int one = PeakOf(1), ten = PeakOf(10);
        // The lower bound shows that limiting doesn't make ten shots quieter than one; the extra 1
        // allows for rounding to whole sample values.
        Assert.InRange(ten, one, (int)(AudioMixer.Ceiling * short.MaxValue) + 1);
        Assert.True(ten < short.MaxValue);
    }

    /// <summary>
    /// Expected counts are seconds times 48,000. At 144 frames a second each frame is worth 333.33
    /// samples; dropping the fraction every time would give 333 × 288 = 95,904 instead of 96,000.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 600, 480_000)]
    [InlineData(1f / 144f, 288, 96_000)] // fractions of a sample carry over between frames
    [InlineData(1f / 50f, 1, 960)]
    public void Each_frame_mixes_its_real_length(float frameTime, int frames, int expectedFrames)
    {
        var mixer = new AudioMixer();
        var sink = new CaptureSink();
        mixer.AddSink(sink);
        for (int i = 0; i < frames; i++) mixer.RenderFrame(frameTime);
        // One frame short is accepted, since a float frame time can add up to just under a whole
        // sample.
        Assert.InRange(mixer.FramesMixed, expectedFrames - 1, expectedFrames);
        Assert.Equal(mixer.FramesMixed * 2, sink.Samples.Count);
    }

    [Fact]
    public void A_wav_file_holds_the_whole_run_and_appears_only_when_the_run_ends()
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, "run.wav");
        var mixer = new AudioMixer();
        mixer.AddSink(new WavFileSink(path));
        var settings = new VoiceSettings { Gain = 1f, Pitch = 1f, Pan = 1f };
        mixer.StartVoice(Tone(0.2f), in settings);
        // Sixty frames make one second although the tone lasts 0.2 s; the file must hold the
        // silence after it too.
        for (int i = 0; i < 60; i++) mixer.RenderFrame(1f / 60f);
        Assert.False(File.Exists(path));
        // Disposing the mixer finishes its sinks, and that is when the file takes its final name.
        // Reading it earlier would fail.
        mixer.Dispose();

        var wav = WavFile.Read(path);
        Assert.Equal((AudioMixer.SampleRate, 2, AudioMixer.SampleRate), (wav.SampleRate, wav.Channels, wav.FrameCount));
        // Index 1000 is even, so it is the left sample of frame 500, about 10 ms in, while the
        // tone is still sounding.
        Assert.Equal(0, wav.Samples[1000]); // panned fully right: nothing on the left
        Assert.Contains(wav.Samples.Where((_, i) => i % 2 == 1), s => s > 10000);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    /// <summary>
    /// Each row sets both volumes and plays on one bus. The second row shows that halving effects
    /// leaves music at full gain.
    /// </summary>
    [Theory]
    [InlineData(AudioBus.Effects, 0.5f, 1f, 0.5f)]
    [InlineData(AudioBus.Music, 0.5f, 1f, 1f)]
    [InlineData(AudioBus.Music, 1f, 0.25f, 0.25f)]
    public void The_volume_settings_scale_their_own_bus(AudioBus bus, float effects, float music, float expectedGain)
    {
        using var host = new HeadlessHost();
        var mixer = new AudioMixer();
        var sink = new CaptureSink();
        mixer.AddSink(sink);
        AudioSettings.Backend = mixer;
        AudioSource source = null;
        host.Load(_ =>
        {
            source = new GameObject("speaker").AddComponent<AudioSource>();
            source.Clip = Tone();
            source.Loop = true;
            source.Bus = bus;
        });
        host.Step(10);
        double full = sink.Rms().left;
        sink.Samples.Clear();
        AudioSettings.EffectsVolume = effects;
        AudioSettings.MusicVolume = music;
        host.Step(10);
        // The ten frames just after the change are thrown away, so a gradual move from the old
        // gain to the new one isn't measured.
        sink.Samples.Clear();
        host.Step(10);
        Assert.Equal(expectedGain, sink.Rms().left / full, 2);
    }

    /// <summary>
    /// The cases are an empty file, a header with no chunks, and a data chunk that claims
    /// 2,147,483,647 bytes with none behind it and no format chunk before it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    [InlineData("RIFF\0\0\0\0WAVEdata\xff\xff\xff\x7f")]
    public void A_damaged_wav_is_refused(string text)
    {
        // Each character becomes one byte. UTF-8 encoding would turn \xff into two bytes and spoil
        // the length field.
        var bytes = text.Select(c => (byte)c).ToArray();
        Assert.Throws<InvalidDataException>(() => WavFile.Parse(bytes));
    }
}
