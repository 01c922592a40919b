namespace Tavrin.Server.Model;

/// <summary>One change of a day board ("yyyy-MM-dd"), sent over the day boards' channel as "DAY " and the change.</summary>
public sealed record DayChange(string Day, ScoreChange Change)
{
    public string Encode() => Day + " " + Change.Encode();

    /// <summary>The change in <paramref name="message"/>, or null when it is not one.</summary>
    public static DayChange? Decode(string? message)
    {
        var space = message?.IndexOf(' ') ?? -1;
        if (space <= 0 || ScoreChange.Decode(message![(space + 1)..]) is not { } change)
        {
            return null;
        }
        return new DayChange(message[..space], change);
    }
}
