using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// Plays every sound the game makes, one after another with a gap, naming each in the log, then
/// quits: run it with --audio-out to hear (or measure) each clip on its own through the game's mixer.
/// Loops play for <see cref="LoopSeconds"/>.
/// </summary>
public sealed class SoundBoard : Behaviour
{
    public const float Gap = 0.4f;
    public const float LoopSeconds = 1.5f;

    public AudioSource speaker;

    /// <summary>The sounds still to play, in order.</summary>
    [NonSerialized] private int next;
    [NonSerialized] private float wait = 0.2f;

    public int Played => next;

    public override void Update()
    {
        if (speaker == null) return;
        wait -= Time.UnscaledDeltaTime;
        if (wait > 0f) return;
        var sounds = Enum.GetValues<SynthSound>();
        speaker.Stop();
        if (next >= sounds.Length)
        {
            Log.Info($"soundboard: played {sounds.Length} sounds");
            Application.Quit();
            Enabled = false;
            return;
        }

        var sound = sounds[next++];
        var clip = ClipSynth.Get(sound);
        bool loop = ClipSynth.IsLoop(sound);
        Log.Info($"soundboard: {clip.Name} at {Time.RealTime:0.00} s ({clip.Length:0.00} s{(loop ? ", loop" : "")})");
        speaker.Clip = clip;
        speaker.Loop = loop;
        speaker.Play();
        wait = (loop ? LoopSeconds : clip.Length) + Gap;
    }
}

/// <summary>The "SoundBoard" scene: a listener and a speaker in front of it, nothing else.</summary>
public static class SoundBoardScene
{
    public const string Name = "SoundBoard";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var ears = new GameObject("Listener");
        ears.AddComponent<AudioListener>();
        var speakerObject = new GameObject("Speaker");
        speakerObject.Transform.Position = new System.Numerics.Vector3(0f, 0f, 2f);
        var speaker = speakerObject.AddComponent<AudioSource>();
        speaker.PlayOnAwake = false;
        var board = new GameObject("SoundBoard").AddComponent<SoundBoard>();
        board.speaker = speaker;
    }
}
