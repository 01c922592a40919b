using System.Globalization;

namespace Tavrin.Server.Model;

/// <summary>
/// One change of the table as every instance hears it: whose row, its score before (null: it had none) and after
/// (null: it was removed). Sent over the store's channel as "USER OLD NEW" with "-" for none; a change of a day board
/// goes on the day boards' channel as "DAY USER OLD NEW".
/// </summary>
public sealed record ScoreChange(string UserId, double? Old, double? New)
{
    public string Encode() => $"{UserId} {Text(Old)} {Text(New)}";

    /// <summary>The change as a change of the board of <paramref name="day"/> ("yyyy-MM-dd").</summary>
    public string EncodeForDay(string day) => $"{day} {Encode()}";

    /// <summary>The day board's change in <paramref name="message"/> with its day, or null when it is not one.</summary>
    public static (string Day, ScoreChange Change)? DecodeForDay(string? message)
    {
        var space = message?.IndexOf(' ') ?? -1;
        if (space <= 0 || Decode(message![(space + 1)..]) is not { } change)
        {
            return null;
        }
        return (message[..space], change);
    }

    /// <summary>The change in <paramref name="message"/>, or null when it is not one.</summary>
    public static ScoreChange? Decode(string? message)
    {
        var parts = message?.Split(' ');
        if (parts is not { Length: 3 } || parts[0].Length == 0 || !TryNumber(parts[1], out var old) || !TryNumber(parts[2], out var now))
        {
            return null;
        }
        return new ScoreChange(parts[0], old, now);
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
