/*
 * Checks how Color turns hue, reading the result back through ToHsv or comparing channels
 * directly. Hue is counted in turns, so 1 is the whole wheel and values outside 0 to 1 wrap.
 * Converted values are compared to a few decimals because the conversions round.
 */
using Overcity.Engine;

namespace Overcity.Engine.Tests.Graphics;

public class ColorHueTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, 1f / 6f)]
    [InlineData(0f, 1f, 0f, 1f / 3f)]
    [InlineData(0f, 0f, 1f, 2f / 3f)]
    [InlineData(1f, 0f, 1f, 5f / 6f)]
    public void Hue_is_measured_in_turns_of_the_wheel(float r, float g, float b, float hue)
    {
        var (h, s, v) = new Color(r, g, b).ToHsv();
        Assert.Equal(hue, h, 4);
        Assert.Equal(1f, s, 4);
        Assert.Equal(1f, v, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.08f)]
    [InlineData(0.5f)]
    [InlineData(0.93f)]
    [InlineData(1.25f)] // wraps to a quarter turn
    [InlineData(-0.25f)] // wraps to three quarters
    public void WithHue_sets_the_hue_and_keeps_saturation_brightness_and_alpha(float hue)
    {
        var c = new Color(0.9f, 0.6f, 0.3f, 0.4f);
        var (_, s, v) = c.ToHsv();
        var turned = c.WithHue(hue);
        var (h2, s2, v2) = turned.ToHsv();
        // Subtracting the floor gives the wrapped hue: 1.25 - 1 = 0.25, and -0.25 + 1 = 0.75.
        Assert.Equal(hue - MathF.Floor(hue), h2, 3);
        Assert.Equal(s, s2, 4);
        Assert.Equal(v, v2, 4);
        Assert.Equal(0.4f, turned.A);
    }

    [Fact]
    public void Greys_have_no_hue_to_turn_and_bright_emission_keeps_its_strength()
    {
        var grey = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(grey, grey.WithHue(0.3f));
        // A third of a turn moves red to green and green to blue, so (2, 1, 0) becomes (0, 2, 1).
        // Clamping brightness to 1 on the way would lose the peak of 2.
        var glow = new Color(2f, 1f, 0f).ShiftHue(1f / 3f);
        Assert.Equal(0f, glow.R, 4);
        Assert.Equal(2f, glow.G, 4);
        Assert.Equal(1f, glow.B, 4);
    }

    [Fact]
    public void Half_a_turn_gives_the_complement()
    {
        var c = new Color(1f, 0.25f, 0f).ShiftHue(0.5f);
        Assert.Equal(0f, c.R, 4);
        Assert.Equal(0.75f, c.G, 4);
        Assert.Equal(1f, c.B, 4);
    }
}
