using System.Globalization;

namespace Tavrin.Server.Model;

/// <summary>
/// One change of a table as every instance hears it: whose row, its score before (null: it had none) and after
/// (null: it was removed), and the table's change count that the write raised in its own transaction (0: not known,
/// from an instance that did not count). Sent over the store's channel as "USER OLD NEW SEQUENCE" with "-" for none.
/// </summary>
public sealed record ScoreChange(string UserId, double? Old, double? New, long Sequence = 0)
{
    public string Encode() => $"{UserId} {Text(Old)} {Text(New)} {Sequence.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The change in <paramref name="message"/>, or null when it is not one.</summary>
    public static ScoreChange? Decode(string? message)
    {
        var parts = message?.Split(' ');
        if (parts is not { Length: 3 or 4 } || parts[0].Length == 0 || !TryNumber(parts[1], out var old) || !TryNumber(parts[2], out var now))
        {
            return null;
        }
        var sequence = 0L;
        if (parts.Length == 4 && !long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out sequence))
        {
            return null;
        }
        return new ScoreChange(parts[0], old, now, sequence);
    }

    private static string Text(double? value) => value is { } v ? v.ToString("R", CultureInfo.InvariantCulture) : "-";

    private static bool TryNumber(string text, out double? value)
    {
        value = null;
        if (text == "-")
        {
            return true;
        }
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
        {
            value = number;
            return true;
        }
        return false;
    }
}
