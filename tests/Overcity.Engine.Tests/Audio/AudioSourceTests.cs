/*
 * Checks how audio sources start, time, pause and end their voices, and which gain and pan they
 * ask of the backend. Timing tests use the silent backend, so playback has to advance without a
 * device; the others install a recording backend before the scene loads and read back its calls
 * and settings. Time moves only when the host steps, at 60 frames a second, and changed settings
 * reach the backend on the next step.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>Records what the mixer asks for.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Starts, pauses and stops in order. Settings updates are left out, as they would bury the
        /// short sequences the tests compare.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Newest settings of each voice that hasn't been stopped. Since a stop removes the entry,
        /// Values.Single() also proves that exactly one voice is live.
        /// </summary>
        public readonly Dictionary<int, VoiceSettings> Last = new();
        private int _next;

        public bool IsAudible => true;

        public int StartVoice(AudioClip clip, in VoiceSettings settings)
        {
            int id = ++_next;
            Calls.Add("start " + clip.Name);
            Last[id] = settings;
            return id;
        }

        public void UpdateVoice(int voice, in VoiceSettings settings) => Last[voice] = settings;
        public void PauseVoice(int voice, bool paused) => Calls.Add(paused ? "pause" : "resume");
        public void StopVoice(int voice)
        {
            Calls.Add("stop");
            Last.Remove(voice);
        }

        public void EndFrame() { }
    }

    /// <summary>
    /// At 1000 samples a second the sample count equals the length in milliseconds. The constant
    /// value doesn't matter, as only length and name are tested.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "test") =>
        new(name, Enumerable.Repeat(0.5f, (int)(seconds * 1000)).ToArray(), 1000);

    /// <summary>
    /// Everything is set inside the load callback, so PlayOnAwake already has its value when the
    /// scene starts. With false, the test decides when playback begins.
    /// </summary>
    private static AudioSource MakeSource(HeadlessHost host, AudioClip clip, bool playOnAwake = false)
    {
        AudioSource source = null;
        host.Load(_ =>
        {
            var go = new GameObject("speaker");
            source = go.AddComponent<AudioSource>();
            source.Clip = clip;
            source.PlayOnAwake = playOnAwake;
        });
        return source;
    }

    [Fact]
    public void IsPlaying_ends_after_the_clip_length_with_the_silent_backend()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(host, Clip(0.5f));
        // No backend was installed here, so this confirms that the silent one is the default under
        // test.
        Assert.IsType<SilentAudioBackend>(AudioSettings.Backend);
        source.Play();
        Assert.True(source.IsPlaying);
        host.Step(25); // 0.417 s
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.40f, 0.43f);
        host.Step(6);  // 0.517 s
        Assert.False(source.IsPlaying);
        // Reaching the end rewinds the source, so Time reads 0 and not the clip length.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Time_runs_in_real_time_and_with_pitch()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(host, Clip(1f));
        source.Pitch = 2f;
        Time.TimeScale = 0f; // stopped game time does not stop sound
        source.Play();
        // 27 frames at double pitch use 0.9 s of the 1 s clip, so it is still playing.
        host.Step(27);
        Assert.True(source.IsPlaying);
        host.Step(4);    // 31 frames × 2 = 1.03 s of clip
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Looping_keeps_playing_and_pause_holds_the_position()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(host, Clip(0.2f));
        source.Loop = true;
        source.Play();
        // One second is five passes of the 0.2 s clip; without looping it would have ended long
        // before.
        host.Step(60);
        Assert.True(source.IsPlaying);
        source.Pause();
        // Read after Pause, so it is the held position that ten more frames must leave unchanged.
        float at = source.Time;
        Assert.False(source.IsPlaying);
        host.Step(10);
        Assert.Equal(at, source.Time);
        source.UnPause();
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_layer_without_counting_as_playing_and_end_on_their_own()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        AudioSettings.Backend = backend;
        var source = MakeSource(host, Clip(1f));
        source.PlayOneShot(Clip(0.1f, "shot"), 0.5f);
        source.PlayOneShot(Clip(0.1f, "shot"));
        // IsPlaying covers only the source's main clip. One-shots are voices of their own, counted
        // by the audio system.
        Assert.False(source.IsPlaying);
        var system = host.Scene.GetSystem<AudioSystem>();
        Assert.Equal(2, system.VoiceCount);
        // Eight frames are 0.133 s, just past the 0.1 s clips, so both voices must have been
        // stopped and released.
        host.Step(8);
        Assert.Equal(0, system.VoiceCount);
        Assert.Equal(new[] { "start shot", "start shot", "stop", "stop" }, backend.Calls);
    }

    [Fact]
    public void Play_on_awake_plays_when_enabled_and_disabling_stops()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        AudioSettings.Backend = backend;
        var source = MakeSource(host, Clip(5f, "loop"), playOnAwake: true);
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // Enabling again counts as a new awake, so the clip starts a second time without a call to
        // Play.
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play(); // an inactive source cannot play
        Assert.False(source.IsPlaying);
        // There is no third start, which shows that Play on the inactive object never reached the
        // backend.
        Assert.Equal(new[] { "start loop", "stop", "start loop", "stop" }, backend.Calls);
    }

    [Fact]
    public void Gain_takes_volume_master_mute_and_distance()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        AudioSettings.Backend = backend;
        AudioSource source = null;
        host.Load(_ =>
        {
            var ears = new GameObject("ears");
            ears.AddComponent<AudioListener>();
            var go = new GameObject("speaker");
            go.Transform.Position = new Vector3(10f, 0f, 0f);
            source = go.AddComponent<AudioSource>();
            source.Clip = Clip(5f);
            source.PlayOnAwake = false;
        });
        source.Volume = 0.8f;
        AudioSettings.MasterVolume = 0.5f;
        source.Play();
        // The expected gain is volume times master, 0.8 × 0.5 = 0.4. Spatial blend is still off,
        // so the 10 units to the listener change neither gain nor pan.
        host.Step();
        Assert.Equal(0.4f, backend.Last.Values.Single().Gain, 4);
        Assert.Equal(0f, backend.Last.Values.Single().Pan);

        source.SpatialBlend = 1f;
        source.MinDistance = 2f;
        host.Step();
        var s = backend.Last.Values.Single();
        Assert.Equal(0.4f * 0.2f, s.Gain, 4); // min / distance = 2 / 10
        Assert.Equal(1f, s.Pan, 3);             // straight to the listener's right

        // Muting sets the gain to 0 but keeps the voice, so Single() still finds one and playback
        // can go on from its place.
        source.Mute = true;
        host.Step();
        Assert.Equal(0f, backend.Last.Values.Single().Gain);
    }

    /// <summary>
    /// Inside the minimum distance of 1 the gain stays at 1; beyond it, it is minimum over
    /// distance, so 4 gives 0.25. At the maximum the result must be 0, where the plain ratio would
    /// still give 0.01.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(4f, 0.25f)]
    [InlineData(100f, 0f)]
    [InlineData(1000f, 0f)]
    public void Attenuation_falls_with_distance_and_ends_at_the_maximum(float distance, float expected)
    {
        Assert.Equal(expected, AudioSystem.Attenuation(distance, 1f, 100f), 3);
    }

    [Fact]
    public void Master_volume_is_clamped()
    {
        using var host = new HeadlessHost();
        AudioSettings.MasterVolume = 3f;
        Assert.Equal(1f, AudioSettings.MasterVolume);
        // NaN needs its own case because it compares false with everything and would slip through
        // an ordinary clamp.
        AudioSettings.MasterVolume = float.NaN;
        Assert.Equal(1f, AudioSettings.MasterVolume);
        AudioSettings.MasterVolume = -1f;
        Assert.Equal(0f, AudioSettings.MasterVolume);
    }
}
