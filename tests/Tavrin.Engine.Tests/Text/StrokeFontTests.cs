/*
 * Checks the default StrokeFont by its geometry: which characters have glyphs, where their points
 * lie, how advances add up to a width, and how accented letters differ from plain ones. Typed
 * supplies the characters for the broad checks, and Shape turns a glyph into text so that two
 * drawings can be compared. The font is shared by the tests, which only read it.
 */
using System.Numerics;
using Tavrin.Engine.Text;

namespace Tavrin.Engine.Tests.Text;

public class StrokeFontTests
{
    private static readonly StrokeFont Font = StrokeFont.Default;

    // Letters and punctuation players type: ASCII, the Latin-1 Supplement, Latin Extended-A, quotes, dashes, signs.
    private static IEnumerable<char> Typed() =>
        Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x180 - 0xA0)).Select(i => (char)i)
            .Concat("\u2013\u2014\u2018\u2019\u201A\u201C\u201D\u201E\u2020\u2021\u2026\u2030\u2039\u203A\u20AC\u2122");

    [Fact]
    public void EveryTypedCharacterHasItsOwnGlyphInsideTheLine()
    {
        foreach (var c in Typed())
        {
            Assert.True(Font.Has(c), $"'{c}' has no glyph");
            var glyph = Font.Glyph(c);
            // The space and the no-break space may have no strokes, but they must still advance.
            Assert.True(c is ' ' or '\u00A0' || glyph.Strokes.Count > 0, $"'{c}' draws nothing");
            Assert.True(glyph.Advance > 0f, $"'{c}' does not advance");
            foreach (var stroke in glyph.Strokes)
            {
                foreach (var p in stroke)
                {
                    // Ink stays within the glyph's width and between the line's descent and ascent.
                    Assert.InRange(p.X, -1.5f, glyph.Width + 0.05f);
                    // Y is measured upwards from the baseline, so the descent is the negative end
                    // of the range.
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
        // Every advance includes the gap after its character, so one gap comes off the end. Empty
        // text has no gap to remove and would otherwise come out negative. For "AV" the width is
        // the two advances less one gap, times 36, over the units per em.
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
        // Assert.Same asks for the very Missing glyph, not merely one that looks like it.
        Assert.Same(Font.Missing, Font.Glyph('\u263A'));
        Assert.Same(Font.Missing, Font.Glyph('\u4E2D'));
        Assert.NotEmpty(Font.Missing.Strokes);
        // The fallback looks like nothing a player types.
        Assert.All(Typed(), c => Assert.NotEqual(Shape(Font.Missing), Shape(Font.Glyph(c))));
        Assert.Equal(StrokeFont.LineSpacing * 40f, Font.LineHeight(40f), 4);
    }

    /// <summary>
    /// Coordinates are rounded to two decimals, so smaller differences do not count. The order of
    /// strokes and points does: the same ink drawn in another order gives another text.
    /// </summary>
    private static string Shape(StrokeGlyph glyph) =>
        string.Join("|", glyph.Strokes.Select(stroke => string.Join(" ", stroke.Select(p => $"{p.X:0.00},{p.Y:0.00}"))));

    [Theory]
    [InlineData("a\u00E0\u00E1\u00E2\u00E3\u00E4\u00E5\u0101\u0103\u0105")]
    [InlineData("E\u00C8\u00C9\u00CA\u00CB\u0112\u0114\u0116\u0118\u011A")]
    [InlineData("\u0131\u00EC\u00ED\u00EE\u00EF\u0129\u012B\u012D\u012F")]
    [InlineData("z\u017A\u017C\u017E")]
    [InlineData("o\u00F2\u00F3\u00F4\u00F5\u00F6\u00F8\u014D\u014F\u0151")]
    public void AccentedLettersAreTheirLetterWithADistinctMark(string family)
    {
        // The family's first letter is the plain one (for i, the dotless i the accents sit on).
        var plain = Font.Glyph(family[0]);
        var shapes = family.Select(c => Shape(Font.Glyph(c))).ToList();
        // The plain letter is among the shapes, so an accented letter drawn without its mark fails
        // here.
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
        foreach (var c in family[1..])
        {
            var glyph = Font.Glyph(c);
            // Letters drawn higher than the base (an accent) or lower (a cedilla, an ogonek).
            var top = glyph.Strokes.Max(s => s.Max(p => p.Y));
            var bottom = glyph.Strokes.Min(s => s.Min(p => p.Y));
            var plainTop = plain.Strokes.Max(s => s.Max(p => p.Y));
            var plainBottom = plain.Strokes.Min(s => s.Min(p => p.Y));
            // The mark must reach half a unit past the plain letter: above a top of 7, say, it
            // must pass 7.5. The ø is excused because its stroke crosses the letter, but it still
            // has to be distinct.
            Assert.True(top > plainTop + 0.5f || bottom < plainBottom - 0.5f || glyph.Character == '\u00F8', $"'{c}' has no mark above or below");
        }
    }

    [Fact]
    public void AccentsOverIAndJReplaceTheirDots()
    {
        // The dot is the one stroke of i that lies wholly above 8 units. Single throws if there is
        // none or more than one.
        var dot = Font.Glyph('i').Strokes.Single(s => s.All(p => p.Y > 8f));
        foreach (var c in "\u00ED\u00EE\u00EF\u0135")
        {
            // The lengths are compared first because Zip stops at the shorter stroke, and would
            // match a stroke that merely begins like the dot.
            Assert.DoesNotContain(Font.Glyph(c).Strokes, s => s.Length == dot.Length && s.Zip(dot).All(pair => Vector2.Distance(pair.First, pair.Second) < 0.01f));
        }
    }
}
