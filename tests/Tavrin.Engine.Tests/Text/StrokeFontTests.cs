using Tavrin.Engine.Text;

namespace Tavrin.Engine.Tests.Text;

public class StrokeFontTests
{
    private static readonly StrokeFont Font = StrokeFont.Default;

    [Fact]
    public void EveryPrintableAsciiCharacterHasItsOwnGlyphInsideTheLine()
    {
        for (var c = (char)32; c <= 126; c++)
        {
            Assert.True(Font.Has(c), $"'{c}' has no glyph");
            var glyph = Font.Glyph(c);
            Assert.True(c == ' ' || glyph.Strokes.Count > 0, $"'{c}' draws nothing");
            Assert.True(glyph.Advance > 0f, $"'{c}' does not advance");
            foreach (var stroke in glyph.Strokes)
            {
                foreach (var p in stroke)
                {
                    // Ink stays within the glyph's width and between the line's descent and ascent.
                    Assert.InRange(p.X, -1.5f, glyph.Width + 0.05f);
                    Assert.InRange(p.Y, -StrokeFont.DescentUnits, StrokeFont.AscentUnits);
                }
            }
        }
    }

    [Theory]
    [InlineData("", 36f)]
    [InlineData("A", 36f)]
    [InlineData("AV", 36f)]
    [InlineData("Distance: 1234", 50f)]
    [InlineData("x\u263A", 20f)]
    public void WidthIsTheAdvancesWithoutTheLastGap(string text, float size)
    {
        var units = 0f;
        foreach (var c in text)
        {
            units += Font.Glyph(c).Advance;
        }
        var expected = text.Length == 0 ? 0f : (units - StrokeFont.SpacingUnits) * size / StrokeFont.UnitsPerEm;
        Assert.Equal(expected, Font.MeasureWidth(text, size), 3);
        Assert.Equal(2f * Font.MeasureWidth(text, size), Font.MeasureWidth(text, 2f * size), 3);
    }

    [Fact]
    public void DigitsShareOneWidthAndUnknownCharactersAreDrawnAsABox()
    {
        var zero = Font.Glyph('0').Advance;
        for (var c = '1'; c <= '9'; c++)
        {
            Assert.Equal(zero, Font.Glyph(c).Advance);
        }
        Assert.Same(Font.Missing, Font.Glyph('\u263A'));
        Assert.NotEmpty(Font.Missing.Strokes);
        Assert.Equal(StrokeFont.LineSpacing * 40f, Font.LineHeight(40f), 4);
    }
}
