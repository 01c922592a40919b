namespace Tavrin.Engine.Services;

/// <summary>The analytics service's predefined event names.</summary>
public static class AnalyticsEvents
{
    public const string LevelStart = "level_start";
    public const string LevelEnd = "level_end";
    public const string Login = "login";
    public const string SpendVirtualCurrency = "spend_virtual_currency";

    public const int MaxNameLength = 40;

    /// <summary>True for names the service takes: an ASCII letter, then letters, digits or "_", at most 40 in all.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !char.IsAsciiLetter(name[0]))
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }
}
