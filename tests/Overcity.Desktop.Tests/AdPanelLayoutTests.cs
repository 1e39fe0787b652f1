/*
 * Checks the panel geometry in landscape and portrait windows: the card is centred and fully on
 * screen, and the close button sits in its upper right part.
 */
using System.Numerics;
using Overcity.Desktop;
using Overcity.Engine;

namespace Overcity.Desktop.Tests;

public class AdPanelLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(640, 1136)]
    public void Card_is_centred_on_screen_with_the_close_button_inside_its_top_right(int w, int h)
    {
        var l = AdPanelLayout.Compute(w, h);
        Assert.Equal(w / 2f, l.Card.Center.X, 2);
        Assert.Equal(h / 2f, l.Card.Center.Y, 2);
        Assert.True(l.Card.X >= 0 && l.Card.Y >= 0 && l.Card.XMax <= w && l.Card.YMax <= h);
        // One pixel comes off the far corner, because a point exactly on that edge may not count
        // as contained.
        Assert.True(l.Card.Contains(l.CloseButton.Min) && l.Card.Contains(l.CloseButton.Max - Vector2.One));
        Assert.True(l.CloseButton.Center.X > l.Card.Center.X && l.CloseButton.Center.Y < l.Card.Center.Y);
        Assert.True(l.CloseButton.Width >= 24f, "close button too small to hit");
    }
}
