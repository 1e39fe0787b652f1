using Overcity.Engine;
using Overcity.Engine.Tests.Input;

namespace Overcity.Engine.Tests.Platform;

/// <summary>Enter and Esc close a finished advert card through the touch controls, and the press goes no further.</summary>
[Collection(TouchControlsCollection.Name)]
public sealed class AdvertCardKeysTests : IDisposable
{
    private sealed class KeyReader : Behaviour
    {
        public readonly List<int> FrameDowns = new(), StepDowns = new(), Held = new();
        public string Key;

        public override void Update()
        {
            if (TouchControls.GetKeyDown(Key)) FrameDowns.Add(Time.FrameCount);
            if (TouchControls.GetKey(Key)) Held.Add(Time.FrameCount);
        }

        public override void FixedUpdate()
        {
            if (TouchControls.GetKeyDown(Key)) StepDowns.Add(Time.FrameCount);
        }
    }

    // a key held over frames, as a device holds it (scripts only tap keys)
    private sealed class HeldKey(string key, params (int from, int to)[] spans) : IInputSource
    {
        public void Poll(int frame, InputFrame frameState)
        {
            foreach (var (from, to) in spans)
                if (frame >= from && frame < to) frameState.SetKey(key, true);
        }
    }

    private readonly HeadlessHost _host = new();

    public AdvertCardKeysTests() => TouchControls.Reset();

    public void Dispose()
    {
        TouchControls.Reset();
        GameLoop.InputPhase = null;
        _host.Dispose();
    }

    // the interstitial goes up in frame 1 and counts down 3 s: closable from frame 181
    private KeyReader Run(string key, string script, int frames, bool card = true) =>
        Run(key, ScriptedInput.Parse(script), frames, card);

    private KeyReader Run(string key, IInputSource input, int frames, bool card = true)
    {
        TouchControls.AddSource(input);
        GameLoop.InputPhase = TouchControls.BeginFrame;
        KeyReader reader = null;
        _host.Load(_ => reader = new GameObject("reader").AddComponent<KeyReader>());
        reader.Key = key;
        Ads.Initialize();
        _host.Step();
        if (card) Ads.ShowInterstitial();
        _host.Step(frames - 1);
        return reader;
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Escape")]
    public void A_press_after_the_countdown_closes_the_card_and_the_game_never_sees_it(string key)
    {
        var reader = Run(key, $"200 key {key}\n", 240);
        Assert.Equal(AdPanel.None, Ads.StandIn.CurrentPanel);
        Assert.Empty(reader.FrameDowns);
        Assert.Empty(reader.StepDowns);
        Assert.Empty(reader.Held);
    }

    [Theory]
    [InlineData("Enter", true)]   // during the countdown the card stays and the key is the game's
    [InlineData("Escape", true)]
    [InlineData("Enter", false)]  // no card: nothing to take
    public void A_press_with_no_card_to_close_reaches_the_game(string key, bool card)
    {
        var reader = Run(key, $"100 key {key}\n", 140, card);
        Assert.Equal(card ? AdPanel.Interstitial : AdPanel.None, Ads.StandIn.CurrentPanel);
        Assert.Equal(new[] { 100 }, reader.FrameDowns);
        Assert.Single(reader.StepDowns);
    }

    [Fact]
    public void A_held_close_key_stays_the_cards_until_let_go_and_the_next_press_is_the_games()
    {
        // Esc held for 20 frames closes the card at 200 (no pause behind it), released, pressed again at 240
        var reader = Run("Escape", new HeldKey("Escape", (200, 220), (240, 241)), 260);
        Assert.Equal(AdPanel.None, Ads.StandIn.CurrentPanel);
        Assert.Equal(new[] { 240 }, reader.FrameDowns);
        Assert.Equal(new[] { 240 }, reader.Held);
        Assert.Single(reader.StepDowns);
    }
}
