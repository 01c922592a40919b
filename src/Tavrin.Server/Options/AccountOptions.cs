using System.ComponentModel.DataAnnotations;

namespace Tavrin.Server.Options;

/// <summary>Anonymous accounts: how long one may lie unused before it is forgotten.</summary>
public sealed class AccountOptions
{
    public const string Section = "Accounts";

    /// <summary>
    /// Days an account may go unused before its token stops signing in (each use starts the days again); 0 keeps
    /// accounts for ever. Its rows stay on the boards.
    /// </summary>
    [Range(0, 36500)]
    public int IdleDays { get; set; } = 365;

    /// <summary>How long an unused account is kept, or null for ever.</summary>
    public TimeSpan? IdleExpiry => IdleDays > 0 ? TimeSpan.FromDays(IdleDays) : null;
}
