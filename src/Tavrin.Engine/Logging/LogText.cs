using System.Text;

namespace Tavrin.Engine.Logging;

/// <summary>
/// Makes a log message safe to write as lines: text that came from a file or from a player (a key, a name, a
/// decoder's complaint about a damaged file) can hold line breaks and terminal escapes, which would forge log lines
/// or drive the terminal. Every control character is written as an escape instead, so one message stays one line.
/// </summary>
public static class LogText
{
    /// <summary><paramref name="text"/> with each control character written as \n, \r, \t or \uXXXX (and \ as \\ before them).</summary>
    public static string Escape(string text)
    {
        var clean = true;
        foreach (var c in text)
        {
            if (NeedsEscape(c))
            {
                clean = false;
                break;
            }
        }
        if (clean)
        {
            return text;
        }
        var builder = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default:
                    if (NeedsEscape(c))
                    {
                        builder.Append("\\u").Append(((int)c).ToString("x4"));
                    }
                    else
                    {
                        builder.Append(c);
                    }
                    break;
            }
        }
        return builder.ToString();
    }

    /// <summary>
    /// An exception as indented lines under its message: each line of its text escaped and indented, so nothing it
    /// carries can start a line that reads as a log entry of its own.
    /// </summary>
    public static string Indented(Exception exception)
    {
        var builder = new StringBuilder();
        foreach (var line in exception.ToString().Split('\n'))
        {
            builder.Append(Environment.NewLine).Append("    ").Append(Escape(line.TrimEnd('\r')));
        }
        return builder.ToString();
    }

    /// <summary>At most <paramref name="length"/> characters of <paramref name="text"/>, marked when cut.</summary>
    public static string Clip(string text, int length = 240) => text.Length <= length ? text : text[..length] + "…";

    // Line and paragraph separators break lines in many viewers too.
    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';
}
