using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Scripts;

namespace Overcity.Game.Tests.Audio;

/// <summary>
/// What a player would hear during the committed chase script, mixed into a WAV file as
/// --audio-out does and read back: as long as the run, never at full scale, and every shot heard.
/// </summary>
public class ChaseScriptSoundTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "overcity-chase-sound", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        AudioSettings.Backend = null;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void The_chase_mixed_to_a_wav_lasts_its_frames_stays_under_full_scale_and_every_shot_is_heard()
    {
        var run = ScriptRun.Named("wanted_chase.txt");
        int frames = run.Frames;
        Directory.CreateDirectory(_folder);
        string wavPath = Path.Combine(_folder, "chase.wav");

        using var session = new GameSession(run.Settings(ScriptedInput.Load(run.Path)));
        var host = session.Host;
        var mixer = new AudioMixer();
        mixer.AddSink(new WavFileSink(wavPath));
        var shotStarts = new List<long>();
        mixer.VoiceStarted = (clip, at) => { if (clip.Name.StartsWith("Gun", StringComparison.Ordinal)) shotStarts.Add(at); };
        AudioSettings.Backend = mixer;
        Assert.Null(session.Load());
        host.Step(frames);
        mixer.Dispose();

        var wav = WavFile.Read(wavPath);
        Assert.Equal(2, wav.Channels);
        Assert.Equal(frames * AudioMixer.SampleRate / 60, wav.FrameCount);
        Assert.True(wav.Samples.Max(s => Math.Abs((int)s)) < short.MaxValue, "a sample reached full scale");
        Assert.NotEmpty(shotStarts);

        int after = AudioMixer.SampleRate * 50 / 1000, before = AudioMixer.SampleRate / 2;
        for (int i = 0; i < shotStarts.Count; i++)
        {
            long start = shotStarts[i];
            double rise = Rms(wav, start, start + after), earlier = Rms(wav, start - before, start);
            // in a volley (officers firing together) the half second before is gunfire too: each shot
            // must still ring out, and a shot after a quiet half second must stand well above it
            bool volley = i > 0 && start - shotStarts[i - 1] < before;
            Assert.True((volley ? rise > earlier : rise > 2 * earlier) && Peak(wav, start, start + after) > 8000,
                $"shot at {start / (double)AudioMixer.SampleRate:0.000} s: rms {rise:0} in the 50 ms after, {earlier:0} in the half second before");
        }
    }

    private static double Peak(WavFile wav, long from, long to)
    {
        double p = 0;
        for (long f = Math.Max(0, from); f < Math.Min(to, wav.FrameCount); f++)
            p = Math.Max(p, Math.Max(Math.Abs((int)wav.Samples[2 * f]), Math.Abs((int)wav.Samples[2 * f + 1])));
        return p;
    }

    private static double Rms(WavFile wav, long from, long to)
    {
        double sum = 0;
        long n = 0;
        for (long f = Math.Max(0, from); f < Math.Min(to, wav.FrameCount); f++, n++)
        {
            double l = wav.Samples[2 * f], r = wav.Samples[2 * f + 1];
            sum += (l * l + r * r) / 2;
        }
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }
}
