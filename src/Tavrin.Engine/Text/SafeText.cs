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
    /// compared and drawn the same way however it was typed.
    /// </summary>
    public static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text) || maxLength <= 0)
        {
            return "";
        }
        var builder = new StringBuilder(Math.Min(text.Length, maxLength));
        foreach (var rune in text.Trim().EnumerateRunes())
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
        return builder.ToString().Trim();
    }

    /// <summary>True for characters that <see cref="Clean"/> removes.</summary>
    public static bool IsHidden(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format;
}
