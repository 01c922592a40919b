using System.Globalization;
using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Text;

/// <summary>
/// The game's own font: every character is a few strokes, drawn by the desktop as glowing lines, which suits the
/// neon look and needs no font on the machine. Laying out and drawing use the same numbers, so text measured in a
/// headless test sits exactly where the window draws it. Sizes are in the caller's units (canvas units for the
/// interface): the font size is the em, lines are <see cref="LineSpacing"/> em apart.
/// </summary>
public sealed class StrokeFont : IFontMetrics
{
    /// <summary>Font units per em; capitals are 10 units tall.</summary>
    public const float UnitsPerEm = 14f;

    public const float CapHeightUnits = 10f;

    public const float XHeightUnits = 7f;

    /// <summary>From the top of a line to its baseline, in font units.</summary>
    public const float AscentUnits = 13.2f;

    /// <summary>From the baseline to the bottom of a line, in font units.</summary>
    public const float DescentUnits = 4.3f;

    /// <summary>Line height over font size.</summary>
    public const float LineSpacing = (AscentUnits + DescentUnits) / UnitsPerEm;

    /// <summary>Width of the drawn strokes in font units.</summary>
    public const float StrokeUnits = 1.25f;

    /// <summary>Space between one glyph's ink and the next one's, in font units.</summary>
    public const float SpacingUnits = 2.2f;

    private static readonly Lazy<StrokeFont> shared = new(() => new StrokeFont(StrokeFontGlyphs.Table.Concat(StrokeFontAccents.Table)));

    private readonly StrokeGlyph?[] ascii = new StrokeGlyph?[128];
    private readonly Dictionary<char, StrokeGlyph> extra = new();

    private StrokeFont(IEnumerable<(char Character, float Width, string Path)> table)
    {
        foreach (var (c, width, path) in table)
        {
            var glyph = new StrokeGlyph(c, width, width + SpacingUnits, Parse(path));
            if (c < 128)
            {
                ascii[c] = glyph;
            }
            else
            {
                extra[c] = glyph;
            }
        }
        var accents = StrokeFontAccents.Decompositions;
        for (var i = 0; i + 2 < accents.Length; i += 3)
        {
            if (!extra.ContainsKey(accents[i]) && Compose(accents[i], accents[i + 1], accents[i + 2]) is { } composed)
            {
                extra[accents[i]] = composed;
            }
        }
        Missing = extra[StrokeFontGlyphs.MissingCharacter];
        // A tab reads as the width of two spaces; it is not drawn.
        ascii['\t'] = new StrokeGlyph('\t', 0f, ascii[' ']!.Advance * 2f, Array.Empty<Vector2[]>());
    }

    /// <summary>The one instance, built on first use.</summary>
    public static StrokeFont Default => shared.Value;

    /// <summary>What characters without a glyph of their own are drawn as: a diamond around a question mark.</summary>
    public StrokeGlyph Missing { get; }

    /// <summary>The glyph for <paramref name="c"/>, or <see cref="Missing"/> when the font has none.</summary>
    public StrokeGlyph Glyph(char c)
    {
        if (c < 128)
        {
            return ascii[c] ?? Missing;
        }
        return extra.TryGetValue(c, out var glyph) ? glyph : Missing;
    }

    /// <summary>True when <paramref name="c"/> has a glyph of its own.</summary>
    public bool Has(char c) => c < 128 ? ascii[c] is not null : extra.ContainsKey(c);

    /// <summary>Every character with a glyph of its own, in code order.</summary>
    public IEnumerable<char> Characters
    {
        get
        {
            for (var c = 0; c < 128; c++)
            {
                if (ascii[c] is not null)
                {
                    yield return (char)c;
                }
            }
            foreach (var c in extra.Keys.Order())
            {
                yield return c;
            }
        }
    }

    /// <summary>Canvas units per font unit at font size <paramref name="size"/>.</summary>
    public static float Scale(float size) => size / UnitsPerEm;

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var units = 0f;
        foreach (var c in text)
        {
            units += Glyph(c).Advance;
        }
        // The spacing after the last glyph is not part of the text's width.
        if (text.Length > 0)
        {
            units -= SpacingUnits;
        }
        return Math.Max(0f, units) * Scale(size);
    }

    public float LineHeight(float size) => LineSpacing * size;

    /// <summary>From a line's top to its baseline at <paramref name="size"/>.</summary>
    public float Ascent(float size) => AscentUnits * Scale(size);

    /// <summary>The stroke width the text is drawn with at <paramref name="size"/>.</summary>
    public float StrokeWidth(float size) => StrokeUnits * Scale(size);

    /// <summary>
    /// Builds the accented letter <paramref name="c"/> from its base letter and its accent, or null when the font
    /// cannot draw that accent. Accents over i and j replace their dots; a letter keeps its ink from x = 0 on,
    /// widening when an accent reaches past it.
    /// </summary>
    private StrokeGlyph? Compose(char c, char baseChar, char mark)
    {
        if (baseChar >= 128 || ascii[baseChar] is not { } letter)
        {
            return null;
        }
        if (StrokeFontAccents.Above.ContainsKey(mark) && baseChar is 'i' or 'j')
        {
            letter = extra[baseChar == 'i' ? StrokeFontAccents.DotlessI : StrokeFontAccents.DotlessJ];
        }
        var tall = char.IsUpper(baseChar) || StrokeFontAccents.TallLowerCase.Contains(baseChar);
        var over = tall ? CapHeightUnits + 0.9f : XHeightUnits + 1.3f;
        var centre = letter.Width * 0.5f;
        string path;
        Vector2 at;
        if (mark == '\u030C' && StrokeFontAccents.CaronBesideX.TryGetValue(baseChar, out var besideX))
        {
            (path, at) = (StrokeFontAccents.CaronBeside, new Vector2(besideX, 8.4f));
        }
        else if (StrokeFontAccents.Above.TryGetValue(mark, out var above))
        {
            (path, at) = (above, new Vector2(centre, over));
        }
        else if (mark == '\u0327' && baseChar == 'g')
        {
            (path, at) = (StrokeFontAccents.CommaAbove, new Vector2(centre, over));
        }
        else if (mark == '\u0327')
        {
            path = StrokeFontAccents.TrueCedilla.Contains(baseChar) ? StrokeFontAccents.Cedilla : StrokeFontAccents.CommaBelow;
            at = new Vector2(centre, 0f);
        }
        else if (mark == '\u0328')
        {
            (path, at) = (StrokeFontAccents.Ogonek, new Vector2(letter.Width - 0.6f, 0f));
        }
        else
        {
            return null;
        }
        var strokes = new List<Vector2[]>(letter.Strokes);
        foreach (var stroke in Parse(path))
        {
            strokes.Add(stroke.Select(p => p + at).ToArray());
        }
        var left = Math.Min(0f, strokes.Min(stroke => stroke.Min(p => p.X)));
        var right = strokes.Max(stroke => stroke.Max(p => p.X));
        var shift = new Vector2(-left, 0f);
        var placed = strokes.Select(stroke => stroke.Select(p => p + shift).ToArray()).ToArray();
        var width = Math.Max(letter.Width - left, right - left);
        return new StrokeGlyph(c, width, width + SpacingUnits, placed);
    }

    /// <summary>
    /// Reads a glyph's outline: strokes start with <c>M x y</c> and go on with <c>L x y</c> (line to),
    /// <c>A cx cy r from to</c> (circular arc, degrees, counter-clockwise when to &gt; from) or
    /// <c>E cx cy rx ry from to</c> (elliptical arc); an arc that does not follow a point starts the stroke.
    /// <c>O cx cy rx ry</c> is a whole ellipse as a stroke of its own.
    /// </summary>
    private static Vector2[][] Parse(string path)
    {
        var strokes = new List<Vector2[]>();
        var current = new List<Vector2>();
        var tokens = path.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var i = 0;
        float Next() => float.Parse(tokens[i++], CultureInfo.InvariantCulture);
        void Finish()
        {
            if (current.Count == 1)
            {
                // A single point is a dot: a stroke of no length, drawn as a round blob.
                current.Add(current[0]);
            }
            if (current.Count > 0)
            {
                strokes.Add(current.ToArray());
            }
            current.Clear();
        }
        while (i < tokens.Length)
        {
            var command = tokens[i++];
            switch (command)
            {
                case "M":
                    Finish();
                    current.Add(new Vector2(Next(), Next()));
                    break;
                case "L":
                    current.Add(new Vector2(Next(), Next()));
                    break;
                case "A":
                {
                    float cx = Next(), cy = Next(), r = Next(), from = Next(), to = Next();
                    Arc(current, cx, cy, r, r, from, to);
                    break;
                }
                case "E":
                {
                    float cx = Next(), cy = Next(), rx = Next(), ry = Next(), from = Next(), to = Next();
                    Arc(current, cx, cy, rx, ry, from, to);
                    break;
                }
                case "O":
                {
                    Finish();
                    float cx = Next(), cy = Next(), rx = Next(), ry = Next();
                    Arc(current, cx, cy, rx, ry, 90f, 450f);
                    Finish();
                    break;
                }
                default:
                    throw new FormatException($"Unknown stroke command '{command}' in glyph path '{path}'.");
            }
        }
        Finish();
        return strokes.ToArray();
    }

    private static void Arc(List<Vector2> points, float cx, float cy, float rx, float ry, float fromDegrees, float toDegrees)
    {
        // Enough segments that a capital-sized circle stays round at large sizes.
        var sweep = toDegrees - fromDegrees;
        var segments = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 360f * 40f));
        for (var s = 0; s <= segments; s++)
        {
            var angle = (fromDegrees + sweep * s / segments) * PlayMath.PI / 180f;
            var (sin, cos) = PlayMath.SinCos(angle);
            var p = new Vector2(cx + rx * cos, cy + ry * sin);
            if (points.Count > 0 && Vector2.DistanceSquared(points[^1], p) < 1e-6f)
            {
                continue;
            }
            points.Add(p);
        }
    }
}
