using System.Globalization;
using System.Text;

namespace Tavrin.Engine.Text;

/// <summary>
/// Cleans text that comes from outside the program (typed by the player, read from a file or the network) before it
/// is stored, sent or drawn: control and formatting characters go, surrounding blanks go, and it is cut to a length.
/// </summary>
public static class SafeText
{
    /// <summary>
    /// <paramref name="text"/> without control characters (line breaks and tabs included) or invisible formatting
    /// characters (direction overrides), trimmed, at most <paramref name="maxLength"/> UTF-16 characters long; ""
    /// for null. A surrogate pair is never split; a broken one becomes U+FFFD. A Latin letter followed by a combining
    /// accent becomes the one accented letter it stands for (as most keyboards type it), so the same name is kept,
    /// compared and drawn the same way however it was typed. Characters that draw nothing (blanks, and letters and
    /// signs that are blank by design, such as the Hangul fillers and the blank Braille pattern) are trimmed at both ends
    /// like spaces, so text made only of them is "".
    /// </summary>
    public static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text) || maxLength <= 0)
        {
            return "";
        }
        var builder = new StringBuilder(Math.Min(text.Length, maxLength));
        foreach (var rune in TrimBlank(text).EnumerateRunes())
        {
            if (IsHidden(rune))
            {
                continue;
            }
            if (rune.IsBmp && builder.Length > 0 && StrokeFontAccents.TryCompose(builder[^1], (char)rune.Value, out var composed))
            {
                builder[^1] = composed;
                continue;
            }
            if (builder.Length + rune.Utf16SequenceLength > maxLength)
            {
                break;
            }
            builder.Append(rune.ToString());
        }
        return TrimBlank(builder.ToString());
    }

    /// <summary>True for characters that draw nothing, trimmed at the ends like spaces.</summary>
    public static bool IsBlank(Rune rune) =>
        Rune.IsWhiteSpace(rune) || rune.Value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F)
            or 0x2800 or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFFA0 or (>= 0xE0100 and <= 0xE01EF);

    private static string TrimBlank(string text)
    {
        var start = 0;
        while (start < text.Length && Rune.DecodeFromUtf16(text.AsSpan(start), out var rune, out var used) == System.Buffers.OperationStatus.Done && IsBlank(rune))
        {
            start += used;
        }
        var end = text.Length;
        while (end > start && Rune.DecodeLastFromUtf16(text.AsSpan(start, end - start), out var rune, out var used) == System.Buffers.OperationStatus.Done && IsBlank(rune))
        {
            end -= used;
        }
        return text[start..end];
    }

    /// <summary>True for characters that <see cref="Clean"/> removes.</summary>
    public static bool IsHidden(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format;
}
