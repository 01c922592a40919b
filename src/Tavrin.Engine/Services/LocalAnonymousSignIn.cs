using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Storage;

namespace Tavrin.Engine.Services;

/// <summary>
/// The embedded anonymous sign-in: the first sign-in on a machine makes a local user id ("local-" and 32 hex digits)
/// and keeps it in <see cref="FileName"/> in the data directory, so every later sign-in, in this run or the next,
/// returns the same id. Sign-ins complete on a worker thread. A file that cannot be read is kept aside and logged,
/// and a new id is made.
/// </summary>
public sealed class LocalAnonymousSignIn : IAnonymousSignIn
{
    public const string FileName = "account.json";
    public const string IdPrefix = "local-";

    /// <summary>The longest account file read; the real one is a few dozen bytes.</summary>
    public const int MaxFileBytes = 4096;

    private readonly object gate = new();
    private readonly string path;
    private readonly ILogger log;
    private readonly LocalServicesMode mode;
    private readonly StoredFile file;
    private int attempts;

    // An id made while its file could not be read nor written over: kept for the session, in memory only.
    private string? unkept;

    public LocalAnonymousSignIn(string dataDirectory, ILogger log, LocalServicesMode mode = LocalServicesMode.Normal)
    {
        path = Path.Combine(dataDirectory, FileName);
        this.log = log;
        this.mode = mode;
        file = new StoredFile(path, MaxFileBytes, "account file", log);
    }

    public string? KeptUserId
    {
        get
        {
            lock (gate)
            {
                return ReadId();
            }
        }
    }

    /// <summary>How many sign-ins were started.</summary>
    public int Attempts => Volatile.Read(ref attempts);

    public Task<SignedInUser> SignInAnonymouslyAsync()
    {
        Interlocked.Increment(ref attempts);
        return mode switch
        {
            LocalServicesMode.SignInCancelled => Task.FromCanceled<SignedInUser>(new CancellationToken(canceled: true)),
            LocalServicesMode.SignInFails => Task.Run(Refuse),
            _ => Task.Run(SignIn),
        };
    }

    private static SignedInUser Refuse() => throw new InvalidOperationException("The local sign-in service refuses sign-ins.");

    private SignedInUser SignIn()
    {
        // Two sign-ins at once must not make two ids.
        lock (gate)
        {
            var id = unkept ?? (file.WritesHeld ? null : ReadId());
            if (id is null)
            {
                id = IdPrefix + Guid.NewGuid().ToString("N");
                if (!file.Write(System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["uid"] = id }.ToJsonString())))
                {
                    unkept = id;
                }
            }
            return new SignedInUser("", id);
        }
    }

    private string? ReadId()
    {
        return file.Read<string>("a new local user id is made", bytes =>
        {
            var id = (JsonNode.Parse(bytes) as JsonObject)?["uid"]?.GetValue<string>();
            return IsLocalId(id) ? id! : throw new InvalidDataException("The account file holds no local user id.");
        });
    }

    /// <summary>True for ids this service makes.</summary>
    public static bool IsLocalId(string? id) =>
        id is { Length: 38 } && id.StartsWith(IdPrefix, StringComparison.Ordinal) && id.AsSpan(IdPrefix.Length).ContainsAnyExcept("0123456789abcdef") == false;
}
