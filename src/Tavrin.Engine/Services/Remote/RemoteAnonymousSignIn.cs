using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Storage;
using Tavrin.Engine.Text;

namespace Tavrin.Engine.Services.Remote;

/// <summary>
/// Anonymous sign-in with the server. The first sign-in makes an account and keeps its id and token in
/// <see cref="FileName"/> in the data folder (readable by the user alone); later sign-ins, in this run or the next,
/// present the token and get the same id back. The accounts of other servers the player chose before are kept in the
/// same file, so coming back to a server signs in as the same player there. While the server cannot be reached the kept account still signs in,
/// so the game's writes wait in the outbox under the right id. Completes on a worker thread.
/// </summary>
public sealed class RemoteAnonymousSignIn : IAnonymousSignIn
{
    public const string FileName = "online-account.json";

    /// <summary>The longest account file read; the real one is under two hundred bytes.</summary>
    public const int MaxFileBytes = 8192;

    /// <summary>How many servers' accounts the file keeps besides the one in use.</summary>
    public const int MaxOtherServers = 16;

    // The accounts of the other servers, by server address.
    private const string OthersMember = "others";

    private readonly RemoteConnection connection;
    private readonly string path;
    private readonly ILogger log;
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly StoredFile file;
    private string? confirmed;
    private string? kept;
    private bool keptRead;

    // An account made while its file could not be read nor written over: kept for the session, in memory only.
    private (string UserId, string Token)? unkept;

    public RemoteAnonymousSignIn(RemoteConnection connection, string dataDirectory, ILogger log)
    {
        this.connection = connection;
        path = Path.Combine(dataDirectory, FileName);
        this.log = log;
        file = new StoredFile(path, MaxFileBytes, "account file", log, ownerOnly: true);
    }

    public Task<SignedInUser> SignInAnonymouslyAsync() => Task.Run(SignInAsync);

    public string? KeptUserId => Volatile.Read(ref kept) ?? (Volatile.Read(ref keptRead) ? null : Remember(ReadAccount()?.UserId));

    private async Task<SignedInUser> SignInAsync()
    {
        // Two sign-ins at once must not make two accounts.
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var kept = unkept ?? (file.WritesHeld ? null : ReadAccount());
            // The game signs in again each time its scene starts; an account the server took in this run still holds.
            if (kept is not null && confirmed == kept.Value.UserId && connection.UserId == confirmed)
            {
                return new SignedInUser("", confirmed);
            }
            if (kept is not null)
            {
                try
                {
                    using var again = await connection.SendAsync(connection.Request(HttpMethod.Post, "v1/auth/anonymous", token: kept.Value.Token)).ConfigureAwait(false);
                    if (again.StatusCode == HttpStatusCode.Forbidden)
                    {
                        throw new InvalidOperationException("The server has blocked this account.");
                    }
                    if (again.IsSuccessStatusCode)
                    {
                        confirmed = kept.Value.UserId;
                        return Signed(kept.Value.UserId, kept.Value.Token);
                    }
                    if (again.StatusCode != HttpStatusCode.Unauthorized)
                    {
                        throw new HttpRequestException($"The server answered {(int)again.StatusCode} to the sign-in.");
                    }
                    log.LogWarning("The server no longer knows the kept account; a new one is made.");
                }
                catch (HttpRequestException e)
                {
                    log.LogWarning("The server cannot be reached ({Reason}); signed in with the kept account for now.", e.Message);
                    return Signed(kept.Value.UserId, kept.Value.Token);
                }
            }
            using var response = await connection.SendAsync(connection.Request(HttpMethod.Post, "v1/auth/anonymous", withToken: false)).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException($"The server answered {(int)response.StatusCode} to the sign-in.");
            }
            var made = await response.Content.ReadFromJsonAsync<JsonObject>().ConfigureAwait(false);
            var userId = made?["userId"]?.GetValue<string>();
            var token = made?["token"]?.GetValue<string>();
            if (!DatabasePath.IsValidKey(userId) || string.IsNullOrEmpty(token) || token.Length > 200)
            {
                throw new InvalidDataException("The server's sign-in answer holds no usable account.");
            }
            if (!file.Write(System.Text.Encoding.UTF8.GetBytes(AccountsWith(userId!, token).ToJsonString())))
            {
                unkept = (userId!, token);
            }
            confirmed = userId;
            return Signed(userId!, token);
        }
        finally
        {
            gate.Release();
        }
    }

    private string? Remember(string? userId)
    {
        Volatile.Write(ref kept, userId);
        Volatile.Write(ref keptRead, true);
        return userId;
    }

    private SignedInUser Signed(string userId, string token)
    {
        Remember(userId);
        connection.SetAccount(userId, token, AccountsElsewhere(userId));
        return new SignedInUser("", userId);
    }

    /// <summary>
    /// The file's content with a new account of this server in front, the accounts of the other servers the player
    /// played on kept beside it (at most <see cref="MaxOtherServers"/>), so choosing another server and coming back
    /// signs in as the same player there.
    /// </summary>
    private JsonObject AccountsWith(string userId, string token)
    {
        var here = connection.Server.ToString();
        var others = new JsonObject();
        if (ReadFile() is { } old)
        {
            if (old.Server is { } before && before != here)
            {
                others[before] = new JsonObject { ["userId"] = old.UserId, ["token"] = old.Token };
            }
            foreach (var (server, account) in old.Others)
            {
                if (server != here && !others.ContainsKey(server) && others.Count < MaxOtherServers)
                {
                    others[server] = new JsonObject { ["userId"] = account.UserId, ["token"] = account.Token };
                }
            }
        }
        var content = new JsonObject { ["server"] = here, ["userId"] = userId, ["token"] = token };
        if (others.Count > 0)
        {
            content[OthersMember] = others;
        }
        return content;
    }

    /// <summary>The kept account for this server, or null (an account of another server is left alone and not used).</summary>
    private (string UserId, string Token)? ReadAccount()
    {
        if (ReadFile() is not { } kept)
        {
            return null;
        }
        var here = connection.Server.ToString();
        if (kept.Server == here)
        {
            return (kept.UserId, kept.Token);
        }
        // An account of this server kept while the player played on another.
        return kept.Others.TryGetValue(here, out var other) ? other : null;
    }

    /// <summary>The ids of the player's accounts on other servers, as the file keeps them.</summary>
    private string[] AccountsElsewhere(string userId)
    {
        if (ReadFile() is not { } kept)
        {
            return Array.Empty<string>();
        }
        var here = connection.Server.ToString();
        return kept.Others.Where(o => o.Key != here).Select(o => o.Value.UserId)
            .Append(kept.Server == here ? userId : kept.UserId)
            .Where(id => id != userId).Distinct().ToArray();
    }

    private KeptAccounts? ReadFile() => file.Read("a new account is made", bytes =>
    {
        StrictUtf8.Check(bytes);
        var node = JsonNode.Parse(bytes) as JsonObject ?? throw new InvalidDataException("The account file holds no object.");
        var userId = node["userId"]?.GetValue<string>();
        var token = node["token"]?.GetValue<string>();
        if (!DatabasePath.IsValidKey(userId) || string.IsNullOrEmpty(token))
        {
            throw new InvalidDataException("The account file holds no usable account.");
        }
        var others = new Dictionary<string, (string UserId, string Token)>(StringComparer.Ordinal);
        if (node[OthersMember] is JsonObject kept)
        {
            foreach (var (server, account) in kept)
            {
                // An unusable entry is one server's account lost, not a reason to turn the whole file down.
                if (account is JsonObject a && a["userId"] is JsonValue id && id.TryGetValue<string>(out var otherId) && DatabasePath.IsValidKey(otherId)
                    && a["token"] is JsonValue t && t.TryGetValue<string>(out var otherToken) && otherToken.Length is > 0 and <= 200
                    && others.Count < MaxOtherServers)
                {
                    others[server] = (otherId, otherToken);
                }
            }
        }
        return new KeptAccounts(node["server"]?.GetValue<string>(), userId!, token, others);
    });

    private sealed record KeptAccounts(string? Server, string UserId, string Token, IReadOnlyDictionary<string, (string UserId, string Token)> Others);
}
