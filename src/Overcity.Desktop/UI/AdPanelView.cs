using System.Globalization;
using System.Numerics;
using Overcity.Engine;
using Raylib_cs;
using EColor = Overcity.Engine.Color;

namespace Overcity.Desktop;

/// <summary>Where the advert card and its close button sit on a screen: pure, so it is tested without a window.</summary>
public readonly record struct AdPanelLayout(ScreenRect Card, ScreenRect CloseButton, float Scale)
{
    /// <summary>
    /// The card takes 86% of each side until it reaches 860 by 520 scaled units, then stays that
    /// size, centred. With a scale of 1 on a 1280 by 720 screen it is 860 by 520 at (210, 100), and
    /// the 56-unit close button sits 12 units inside the top right corner, at (1002, 112).
    /// </summary>
    public static AdPanelLayout Compute(float width, float height)
    {
        float scale = Canvas.ScaleFor(Canvas.DefaultReferenceResolution, 0.5f, width, height);
        float w = Math.Min(width * 0.86f, 860f * scale);
        float h = Math.Min(height * 0.86f, 520f * scale);
        var card = new ScreenRect((width - w) * 0.5f, (height - h) * 0.5f, w, h);
        float s = 56f * scale;
        var close = new ScreenRect(card.XMax - s - 12f * scale, card.Y + 12f * scale, s, s);
        return new AdPanelLayout(card, close, scale);
    }
}

/// <summary>
/// The advert stand-in's full-screen card: dims the game, shows a made-up advert with a countdown,
/// then a close button. Nothing is fetched; it is all drawn here. Enter and Esc close it through the
/// touch controls (<see cref="AdvertCardKeys"/>), so scripts can too; the button here takes the mouse.
/// </summary>
public sealed class AdPanelView
{
    /// <summary>
    /// One slot for each whole second from 0 to 10, filled on first use so the countdown builds no
    /// new string each frame. The clamp in Draw must keep to this length.
    /// </summary>
    private readonly string[] _countdownTexts = new string[11];

    /// <summary>Draws the card if the stand-in shows one and handles its close button.</summary>
    internal void Update(UIRenderer renderer, int width, int height)
    {
        var ads = Ads.StandIn;
        if (ads == null || ads.CurrentPanel == AdPanel.None)
        {
            return;
        }

        var layout = AdPanelLayout.Compute(width, height);
        if (ads.CanClose)
        {
            // The press is tested against the layout in screen pixels, so width and height must be
            // in the same units as the mouse position.
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && layout.CloseButton.Contains(Raylib.GetMousePosition()))
            {
                ads.Close();
                // Leaves before drawing, so the card is already gone in the frame that closes it.
                return;
            }
        }

        Draw(renderer, ads, layout, width, height);
    }

    /// <summary>
    /// Paints back to front, as later calls cover earlier ones: dimming, card, texts, can, then the
    /// button or countdown. Offsets and font sizes are multiplied by the layout's scale, so the
    /// contents shrink and grow with the card.
    /// </summary>
    private void Draw(UIRenderer renderer, LocalAdStandIn ads, AdPanelLayout layout, int width, int height)
    {
        float s = layout.Scale;
        Raylib.DrawRectangle(0, 0, width, height, UIRenderer.ToRaylib(new EColor(0f, 0f, 0f, 0.82f)));

        var card = layout.Card;
        var rect = UIRenderer.Rect(card);
        bool rewarded = ads.CurrentPanel == AdPanel.Rewarded;
        var top = rewarded ? new EColor(0.98f, 0.62f, 0.12f) : new EColor(0.16f, 0.52f, 0.95f);
        var bottom = rewarded ? new EColor(0.72f, 0.2f, 0.36f) : new EColor(0.25f, 0.12f, 0.55f);
        Raylib.DrawRectangleGradientEx(rect, UIRenderer.ToRaylib(top), UIRenderer.ToRaylib(bottom), UIRenderer.ToRaylib(bottom), UIRenderer.ToRaylib(top));
        Raylib.DrawRectangleLinesEx(rect, Math.Max(2f, 3f * s), UIRenderer.ToRaylib(new EColor(1f, 1f, 1f, 0.9f)));

        float pad = 36f * s;
        renderer.DrawString(rewarded ? "REWARDED VIDEO" : "ADVERTISEMENT", new Vector2(card.X + pad, card.Y + pad), 22f * s, new EColor(1f, 1f, 1f, 0.75f), bold: true);
        renderer.DrawString("SUPER FIZZ", new Vector2(card.X + pad, card.Y + pad + 60f * s), 84f * s, EColor.White, bold: true);
        renderer.DrawString("The drink that keeps up with you.", new Vector2(card.X + pad, card.Y + pad + 170f * s), 32f * s, EColor.White);
        renderer.DrawString(rewarded ? "Your reward has been granted." : "A word from our pretend sponsor.",
            new Vector2(card.X + pad, card.Y + pad + 230f * s), 26f * s, new EColor(1f, 1f, 1f, 0.85f));
        renderer.DrawString("Local stand-in: nothing is fetched or sent.", new Vector2(card.X + pad, card.YMax - pad - 22f * s), 20f * s, new EColor(1f, 1f, 1f, 0.6f));

        // A bouncing can, so the card is not a still picture.
        float bob = MathF.Sin((float)Raylib.GetTime() * 3f) * 10f * s;
        // The bob shifts the can up to 10 scaled units either way, about once every 2.1 seconds
        // (2π / 3). The band and lettering are placed from the can's own rectangle, so they move
        // with it.
        var can = new Rectangle(card.XMax - 230f * s, card.Y + 150f * s + bob, 120f * s, 220f * s);
        Raylib.DrawRectangleRounded(can, 0.3f, 8, UIRenderer.ToRaylib(new EColor(0.9f, 0.1f, 0.15f)));
        Raylib.DrawRectangleRec(new Rectangle(can.X, can.Y + can.Height * 0.35f, can.Width, can.Height * 0.3f), UIRenderer.ToRaylib(EColor.White));
        renderer.DrawString("FIZZ", new Vector2(can.X + 18f * s, can.Y + can.Height * 0.4f), 34f * s, new EColor(0.9f, 0.1f, 0.15f), bold: true);

        var close = layout.CloseButton;
        if (ads.CanClose)
        {
            Raylib.DrawCircleV(close.Center, close.Width * 0.5f, UIRenderer.ToRaylib(new EColor(0f, 0f, 0f, 0.7f)));
            // The cross reaches 0.22 of the button's width from the centre along each axis, about
            // 12 units of a 56-unit button, which keeps its ends inside the circle of radius 28.
            float arm = close.Width * 0.22f;
            var c = close.Center;
            var white = UIRenderer.ToRaylib(EColor.White);
            Raylib.DrawLineEx(c - new Vector2(arm, arm), c + new Vector2(arm, arm), Math.Max(2f, 4f * s), white);
            Raylib.DrawLineEx(c + new Vector2(-arm, arm), c + new Vector2(arm, -arm), Math.Max(2f, 4f * s), white);
        }
        else
        {
            // Rounding up shows 5 for 4.2 seconds left and reaches 0 only when no time remains;
            // the clamp also keeps the value a valid index into the cached texts.
            int secs = Math.Clamp((int)MathF.Ceiling(ads.SecondsLeft), 0, 10);
            string label = _countdownTexts[secs] ??= secs.ToString(CultureInfo.InvariantCulture);
            Raylib.DrawCircleV(close.Center, close.Width * 0.5f, UIRenderer.ToRaylib(new EColor(0f, 0f, 0f, 0.5f)));
            float size = 30f * s;
            float w = renderer.MeasureString(label, size, bold: true);
            // Centres the label across by its measured width and down by half the font size.
            renderer.DrawString(label, new Vector2(close.Center.X - w * 0.5f, close.Center.Y - size * 0.5f), size, EColor.White, bold: true);
        }
    }
}
