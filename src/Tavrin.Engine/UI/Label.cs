using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// Text drawn in the element's rectangle. Lines break at '\n' and, with <see cref="Wrap"/>, at spaces before a word
/// would pass the rectangle's width (a word longer than the width is broken between characters). Lines are aligned
/// by <see cref="Alignment"/>; with <see cref="TextOverflow.Truncate"/> lines below the rectangle are dropped.
/// Measuring goes through the interface system's <see cref="IFontMetrics"/>. The laid-out lines are cached and only
/// computed again when the text, the settings, the font or the rectangle change.
/// </summary>
public sealed class Label : Graphic
{
    [Serialized] private string text = "";
    [Serialized] private float fontSize = 36f;
    [Serialized] private Alignment alignment = Alignment.UpperLeft;
    [Serialized] private bool wrap = true;
    [Serialized] private TextOverflow overflow = TextOverflow.Overflow;

    private readonly List<TextLine> lines = new();
    private string? cachedText;
    private float cachedSize;
    private Alignment cachedAlignment;
    private bool cachedWrap;
    private TextOverflow cachedOverflow;
    private IFontMetrics? cachedFont;
    private Rect cachedRect;
    // The measures layout asks for on every pass, kept until the text, its size, the wrapping, the font or the width
    // asked about change: a label whose text stays the same measures nothing.
    private string? widthText;
    private float widthSize;
    private IFontMetrics? widthFont;
    private float measuredWidth;
    private string? heightText;
    private float heightSize;
    private bool heightWrap;
    private IFontMetrics? heightFont;
    private float heightWidth;
    private float measuredHeight;

    public string Text
    {
        get => text;
        set => UISystem.Set(this, ref text, value ?? "");
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set => UISystem.Set(this, ref fontSize, Math.Max(0f, value));
    }

    public Alignment Alignment
    {
        get => alignment;
        set => UISystem.Set(this, ref alignment, value);
    }

    public bool Wrap
    {
        get => wrap;
        set => UISystem.Set(this, ref wrap, value);
    }

    public TextOverflow Overflow
    {
        get => overflow;
        set => UISystem.Set(this, ref overflow, value);
    }

    /// <summary>The metrics this label measures with: the interface system's font, or the fixed-advance default.</summary>
    public IFontMetrics Font => SceneObject.Scene?.World.GetSystem<UISystem>()?.Font ?? FixedAdvanceFont.Default;

    /// <summary>The width of the longest line with no wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var font = Font;
            if (ReferenceEquals(widthFont, font) && widthSize == fontSize && string.Equals(widthText, text, StringComparison.Ordinal))
            {
                return measuredWidth;
            }
            UISystem.Measured(this);
            var widest = 0f;
            var start = 0;
            for (var i = 0; i <= text.Length; i++)
            {
                if (i == text.Length || text[i] == '\n')
                {
                    widest = Math.Max(widest, font.MeasureWidth(text.AsSpan(start, i - start), fontSize));
                    start = i + 1;
                }
            }
            widthText = text;
            widthSize = fontSize;
            widthFont = font;
            measuredWidth = widest;
            return widest;
        }
    }

    /// <summary>The height of all lines when wrapped at the current rectangle's width.</summary>
    public float PreferredHeight => PreferredHeightFor(RectTransform.Rect.Width);

    /// <summary>The height of all lines when wrapped at <paramref name="width"/>.</summary>
    public float PreferredHeightFor(float width)
    {
        var font = Font;
        if (ReferenceEquals(heightFont, font) && heightSize == fontSize && heightWrap == wrap && heightWidth.Equals(width) &&
            string.Equals(heightText, text, StringComparison.Ordinal))
        {
            return measuredHeight;
        }
        UISystem.Measured(this);
        var count = 0;
        BreakLines(text, width, font, null, ref count);
        heightText = text;
        heightSize = fontSize;
        heightWrap = wrap;
        heightFont = font;
        heightWidth = width;
        measuredHeight = count * font.LineHeight(fontSize);
        return measuredHeight;
    }

    /// <summary>The lines laid out in the element's current rectangle.</summary>
    public IReadOnlyList<TextLine> GetLines() => GetLines(RectTransform.Rect);

    /// <summary>The lines laid out in <paramref name="rect"/> (the element's local rectangle, as the canvas walk knows it).</summary>
    public IReadOnlyList<TextLine> GetLines(Rect rect)
    {
        var font = Font;
        if (string.Equals(cachedText, text, StringComparison.Ordinal) && cachedSize == fontSize && cachedAlignment == alignment && cachedWrap == wrap &&
            cachedOverflow == overflow && ReferenceEquals(cachedFont, font) && cachedRect == rect)
        {
            return lines;
        }
        cachedText = text;
        cachedSize = fontSize;
        cachedAlignment = alignment;
        cachedWrap = wrap;
        cachedOverflow = overflow;
        cachedFont = font;
        cachedRect = rect;
        UISystem.Measured(this);
        Layout(rect, font);
        return lines;
    }

    private void Layout(Rect rect, IFontMetrics font)
    {
        lines.Clear();
        var count = 0;
        BreakLines(text, rect.Width, font, lines, ref count);
        var lineHeight = font.LineHeight(fontSize);
        var shown = lines.Count;
        if (overflow == TextOverflow.Truncate && lineHeight > 0f)
        {
            shown = Math.Clamp((int)MathF.Floor(rect.Height / lineHeight + 1e-4f), 1, Math.Max(1, lines.Count));
            if (shown < lines.Count)
            {
                lines.RemoveRange(shown, lines.Count - shown);
            }
        }
        var blockHeight = lines.Count * lineHeight;
        var vertical = (int)alignment / 3;
        var horizontal = (int)alignment % 3;
        var top = vertical switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2f + blockHeight / 2f,
            _ => rect.Y + blockHeight,
        };
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = horizontal switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) / 2f,
                _ => rect.XMax - line.Width,
            };
            lines[i] = line with { X = x, Top = top - i * lineHeight };
        }
    }

    /// <summary>Breaks <paramref name="source"/> into lines no wider than <paramref name="width"/> (when wrapping).</summary>
    private void BreakLines(string source, float width, IFontMetrics font, List<TextLine>? output, ref int count)
    {
        if (source.Length == 0)
        {
            return;
        }
        var start = 0;
        while (start <= source.Length)
        {
            var end = source.IndexOf('\n', start);
            if (end < 0)
            {
                end = source.Length;
            }
            BreakParagraph(source, start, end, width, font, output, ref count);
            start = end + 1;
        }
    }

    private void BreakParagraph(string source, int start, int end, float width, IFontMetrics font, List<TextLine>? output, ref int count)
    {
        if (!wrap || start == end || font.MeasureWidth(source.AsSpan(start, end - start), fontSize) <= width)
        {
            Emit(source, start, end, font, output, ref count);
            return;
        }
        var lineStart = start;
        while (lineStart < end)
        {
            // The longest run from lineStart that fits, ending before a space if one is available.
            var fit = lineStart;
            var lastBreak = -1;
            for (var i = lineStart + 1; i <= end; i++)
            {
                if (font.MeasureWidth(source.AsSpan(lineStart, i - lineStart), fontSize) > width)
                {
                    break;
                }
                fit = i;
                if (i < end && source[i] == ' ')
                {
                    lastBreak = i;
                }
            }
            int lineEnd;
            if (fit == end)
            {
                lineEnd = end;
            }
            else if (lastBreak > lineStart)
            {
                lineEnd = lastBreak;
            }
            else
            {
                // Not even one character fits, or a word is wider than the line: break inside it.
                lineEnd = Math.Max(fit, lineStart + 1);
            }
            Emit(source, lineStart, lineEnd, font, output, ref count);
            lineStart = lineEnd;
            while (lineStart < end && source[lineStart] == ' ')
            {
                lineStart++;
            }
        }
    }

    private void Emit(string source, int start, int end, IFontMetrics font, List<TextLine>? output, ref int count)
    {
        count++;
        output?.Add(new TextLine(start, end - start, 0f, 0f, font.MeasureWidth(source.AsSpan(start, end - start), fontSize)));
    }
}
