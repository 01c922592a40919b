using System.Security.Cryptography;
using System.Text;

namespace Tavrin.Server.Access;

/// <summary>Compares a key sent in a header with the configured one in constant time.</summary>
public static class KeyCheck
{
    public const string AppKeyHeader = Tavrin.Engine.Services.Remote.RemoteConnection.AppKeyHeader;
    public const string AdminKeyHeader = "X-Admin-Key";

    public static bool Matches(string? sent, string expected) =>
        sent is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), Encoding.UTF8.GetBytes(expected));
}
