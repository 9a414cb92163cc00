/*
 * Tests text layout: wrapping, shrinking, alignment and estimated text widths. Label builds a text
 * in a box of a given size, and Layout returns its lines, height and chosen font size; Aligned
 * then places those lines in the box. The last test calls TextMetrics directly, without a widget.
 */
using System.Numerics;
using Loghaul.Engine.UI;

namespace Loghaul.Engine.Tests.UI;

public class TextLayoutTests : UiTest
{
    private static Text Label(string s, Vector2 size, float fontSize = 20)
    {
        var t = Widgets.Label(Widgets.Canvas("c").transform, "t", s, fontSize).At(Anchor.Center, Vector2.Zero, size);
        return t;
    }

    [Theory]
    [InlineData("Load the logs onto the truck", 1000, 1)]
    [InlineData("Load the logs onto the truck", 120, 3)]
    [InlineData("First line\nSecond line", 1000, 2)]
    [InlineData("Unbreakablewordthatisverylong", 80, 4)] // a word wider than the box is cut between characters
    [InlineData("", 100, 1)]
    public void Text_wraps_at_spaces_to_fit_the_width(string s, float width, int lines)
    {
        var r = Label(s, new Vector2(width, 400)).Layout();
        Assert.Equal(lines, r.lines.Count);
        Assert.All(r.lines, l => Assert.True(l.width <= width + 0.01f, $"'{l.text}' is {l.width} wide"));
        // Spaces may be kept or dropped at a break, so both sides are compared without spaces and
        // newlines: no other character may be lost, doubled or moved.
        Assert.Equal(string.Concat(s.Split(' ', '\n')), string.Concat(r.lines.Select(l => l.text.Replace(" ", ""))));
    }

    [Fact]
    public void Shrink_to_fit_steps_the_size_down_until_the_text_fits()
    {
        var t = Label("LEVEL 12 COMPLETE", new Vector2(120, 40), 30);
        // With wrapping off the text cannot go onto a second line, so a smaller size is the way
        // left to fit 120.
        t.wrap = false;
        t.shrinkToFit = true;
        var r = t.Layout();
        Assert.True(r.fontSize < 30);
        Assert.True(r.width <= 120);
        t.minFontSize = 24; // cannot shrink enough: stops at the minimum
        Assert.Equal(24, t.Layout().fontSize);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    public void Alignment_places_the_lines_inside_the_box(TextAnchor anchor, float fx, float fy)
    {
        var size = new Vector2(300, 100);
        var r = Label("00:42", size).Layout();
        var line = r.Aligned(anchor, size).Single();
        // The factors are the share of the spare room put before the text: none, half or all of
        // it. Y counts from the top, so LowerRight takes the full remainder.
        Assert.Equal((size.X - line.width) * fx, line.x, 0.01f);
        Assert.Equal((size.Y - r.height) * fy, line.y, 0.01f);
    }

    [Fact]
    public void The_estimate_uses_the_typeface_widths()
    {
        // Digits are tabular; "W" is far wider than "i".
        Assert.Equal(TextMetrics.Width("1111", 20), TextMetrics.Width("8888", 20), 0.001f);
        Assert.True(TextMetrics.Width("WWW", 20) > 3 * TextMetrics.Width("iii", 20));
        Assert.True(TextMetrics.Width("Crane", 20, FontWeight.Bold) > TextMetrics.Width("Crane", 20));
        Assert.Equal(2 * TextMetrics.Width("Crane", 20), TextMetrics.Width("Crane", 40), 0.001f);
    }
}
