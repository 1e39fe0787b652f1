using System.Text;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Bench;

/// <summary>
/// Writes the front-end scripts in tests/scripts (menu_to_city.txt, pause.txt, shop.txt) from headless
/// runs of the current game: each step waits until the screen it needs is shown, then presses its key or
/// clicks its button in the next frame. Each written file is then replayed in a fresh run and checked.
/// </summary>
public static class FrontEndScriptMaker
{
    /// <summary>A script: its start, its steps (wait for the condition, then the line's action) and the frames after the last.</summary>
    public sealed record Plan(string File, string Scene, string About, (Func<bool> ready, string action)[] Steps, int Tail, Func<string> Check, bool NoStory = false);

    public static Plan[] Plans() => new[]
    {
        new Plan("menu_to_city.txt", null, "From the default start: the splash, the consent, then play; the city loads behind the bar.",
            new (Func<bool>, string)[]
            {
                (() => Screen == "menu", "click gdpr_yes"),
                (() => Screen == "menu" && Find("gdpr_panel") == null, "click Play_btn"),
            },
            300,
            () => SceneManager.ActiveScene.Name == CityScene.Name && Screen == "play" && Change_Scene_Loading_bar.last_load_seconds >= 2f
                ? null : $"scene {SceneManager.ActiveScene.Name}, screen {Screen}, load {Change_Scene_Loading_bar.last_load_seconds:0.00} s"),
        new Plan("pause.txt", CityScene.Name, "Esc in the city pauses; Esc again goes on.",
            new (Func<bool>, string)[]
            {
                (() => Time.FrameCount >= 60 && Screen == "play", "key Escape"),
                (() => Screen == "pause" && Time.FrameCount >= 120, "key Escape"),
            },
            60,
            () => Screen == "play" && !Pause_functionality.pause ? null : $"screen {Screen}, pause {Pause_functionality.pause}", NoStory: true),
        new Plan("shop.txt", CityScene.Name, "A first run: M opens the market, the guns tab, the Revolver's tab, buy, Esc leaves.",
            new (Func<bool>, string)[]
            {
                (() => Time.FrameCount >= 60 && Screen == "play", "key M"),
                (() => Screen == "market", "click guns_button"),
                (() => Find("guns_system") != null, "click Revolver"),
                (() => Find("buy_btn_Revolver") != null, "click buy_btn_Revolver"),
                (() => Find("Eqp_btn_Revolver") != null, "key Escape"),
            },
            60,
            () => Screen == "play" && Save_Playerpref.Get_Save_int(Enum_save_var.score) == 80000 - GunArsenal.Find("Revolver").Price
                ? null : $"screen {Screen}, cash {Save_Playerpref.Get_Save_int(Enum_save_var.score)}", NoStory: true),
    };

    private static string Screen => FrontendDump.Screen();

    private static GameObject Find(string name) => SceneManager.ActiveScene?.Find(name);

    public const int MaxFrames = 1800;

    public static void Run()
    {
        string dir = BenchArgs.Extra.Length > 0 ? BenchArgs.Extra[0] : "tests/scripts";
        foreach (var plan in Plans())
        {
            string text = Make(plan, out int frames);
            if (text == null) { Environment.ExitCode = 1; continue; }
            string path = Path.Combine(dir, plan.File);
            File.WriteAllText(path, text);
            string problem = Replay(plan, ScriptedInput.Load(path), frames);
            Console.WriteLine(problem == null ? $"{plan.File}: {frames} frames, replay checked" : $"{plan.File}: replay FAILED: {problem}");
            if (problem != null) Environment.ExitCode = 1;
        }
    }

    private static string Make(Plan plan, out int frames)
    {
        var script = new ScriptRecorder();
        frames = 0;
        using (var run = new GameRun(plan.Scene, script, plan.NoStory))
        {
            int step = 0, end = -1;
            for (int f = 1; f <= MaxFrames; f++)
            {
                run.Step();
                script.Frame = f + 1;
                // a card that has counted down is closed first; it takes the press, the screens go on as they would
                script.CloseFinishedAdvert();
                if (step < plan.Steps.Length && plan.Steps[step].ready())
                {
                    script.Add($"{f + 1} {plan.Steps[step].action}");
                    step++;
                    if (step == plan.Steps.Length) end = f + 1 + plan.Tail;
                }
                if (f == end) { frames = f; break; }
            }
            if (frames == 0)
            {
                Console.Error.WriteLine($"{plan.File}: step {step + 1} never became ready within {MaxFrames} frames");
                return null;
            }
        }
        var text = new StringBuilder();
        text.Append("# run: ").Append(plan.Scene != null ? "--scene " + plan.Scene + " " : "").Append("--frames ").Append(frames).Append(plan.NoStory ? " --no-story" : "").Append('\n');
        text.Append("# ").Append(plan.About).Append('\n');
        text.Append("# generated by: dotnet run --project bench/Overcity.Bench -c Release -- make_front_end_scripts\n");
        text.Append(script.Text);
        return text.ToString();
    }

    /// <summary>Plays a script in a fresh run for its frames and returns what is wrong at the end, or null.</summary>
    public static string Replay(Plan plan, ScriptedInput input, int frames)
    {
        using var run = new GameRun(plan.Scene, input, plan.NoStory);
        for (int f = 0; f < frames; f++) run.Step();
        return plan.Check();
    }

    /// <summary>The game's start through the composition root as the command line makes it (the story on unless --no-story), on a fresh data folder; a null scene is the default start.</summary>
    public sealed class GameRun : IDisposable
    {
        private readonly GameSession _session;

        public GameRun(string scene, IInputSource input, bool noStory)
        {
            var settings = GameSettings.OnTemporaryFolder("overcity-frontend");
            settings.City.Story = !noStory; // as the command line builds it
            settings.Scene = scene;
            settings.Input = input;
            settings.RethrowErrors = false;
            _session = new GameSession(settings);
            string error = _session.Load();
            if (error != null) throw new InvalidOperationException(error);
        }

        public void Step() => _session.Step();

        public void Dispose() => _session.Dispose();
    }
}
