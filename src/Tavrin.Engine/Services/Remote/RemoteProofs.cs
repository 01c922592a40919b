using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Storage;

namespace Tavrin.Engine.Services.Remote;

/// <summary>
/// The bests the server took (202) and is proving: kept in <see cref="FileName"/> in the data folder from the moment
/// they are taken, so one still being proved when the game closes is followed again on the next start, and asked
/// after ("v1/proofs/ID") every second or so until the server says how it went, or an open leaderboard's live stream
/// tells of it first. Each outcome is raised on the main
/// thread and kept as <see cref="Last"/>. A proof the server no longer knows (its outcome is a day old, or it belongs
/// to another server) is let go. Any thread may call it.
/// </summary>
public sealed class RemoteProofs
{
    public const string FileName = "online-proofs.json";

    /// <summary>The largest file read: a proof is a line of text.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The most proofs followed: one per board the game writes, with room to spare.</summary>
    public const int MaxProofs = 64;

    /// <summary>How long the game waits between asks while a proof is being checked.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(1);

    private readonly object gate = new();
    private readonly RemoteConnection connection;
    private readonly World world;
    private readonly StoredFile file;
    private readonly List<PendingProof> pending = new();
    private int polling;

    public RemoteProofs(RemoteConnection connection, World world)
    {
        this.connection = connection;
        this.world = world;
        file = new StoredFile(Path.Combine(world.DataDirectory, FileName), MaxFileBytes, "pending proofs", world.Log);
        Load();
        connection.SignedIn += Follow;
    }

    /// <summary>Raised on the main thread when a proof has its outcome.</summary>
    public event Action<ProofOutcome>? Settled;

    /// <summary>The latest outcome heard in this run of the game, or null.</summary>
    public ProofOutcome? Last { get; private set; }

    /// <summary>The proofs being followed now.</summary>
    public IReadOnlyList<PendingProof> Pending
    {
        get
        {
            lock (gate)
            {
                return pending.ToArray();
            }
        }
    }

    /// <summary>Follows the proof the server answered with (a 202's body) for the row at <paramref name="path"/>.</summary>
    public void Add(string path, string answer)
    {
        string id;
        long score;
        try
        {
            var node = JsonNode.Parse(answer)!;
            id = node["id"]!.GetValue<string>();
            score = node["score"]?.GetValue<long>() ?? 0;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            world.Log.LogWarning("The server took the write to {Path} for proof but its answer names no proof.", path);
            return;
        }
        if (!IsId(id))
        {
            return;
        }
        lock (gate)
        {
            pending.RemoveAll(p => p.Path == path || p.Id == id);
            pending.Add(new PendingProof(id, path, score));
            if (pending.Count > MaxProofs)
            {
                pending.RemoveAt(0);
            }
            Save();
        }
        Follow();
    }

    /// <summary>
    /// Takes a proof's outcome pushed on the live stream (the proof as the server reads it out): one being followed is
    /// settled at once, without waiting for the next ask.
    /// </summary>
    public void Heard(string json)
    {
        try
        {
            var node = JsonNode.Parse(json)!;
            var id = node["id"]?.GetValue<string>();
            var state = node["state"]?.GetValue<string>();
            if (state is "kept" or "refused" && Pending.FirstOrDefault(p => p.Id == id) is { } proof)
            {
                Settle(proof, state == "kept", node["reason"]?.GetValue<string>());
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
        {
            world.Log.LogInformation("A proof's outcome on the live stream could not be read; it is asked after instead.");
        }
    }

    /// <summary>Tells of a best the server refused at once (its head could not prove it), as it tells a settled one.</summary>
    public void Refused(string path, long score, string reason) =>
        Tell(new ProofOutcome("", path, score, Kept: false, reason));

    /// <summary>Starts asking after the pending proofs, unless that is going on already.</summary>
    private void Follow()
    {
        if (connection.UserId is null || Interlocked.Exchange(ref polling, 1) == 1)
        {
            return;
        }
        _ = Task.Run(PollAsync);
    }

    private async Task PollAsync()
    {
        var failures = 0;
        try
        {
            while (!connection.IsClosed)
            {
                var waiting = Pending;
                if (waiting.Count == 0)
                {
                    return;
                }
                var reached = true;
                foreach (var proof in waiting)
                {
                    reached &= await AskAsync(proof).ConfigureAwait(false);
                }
                failures = reached ? 0 : failures + 1;
                await Task.Delay(reached ? PollInterval : Backoff.After(failures - 1)).ConfigureAwait(false);
            }
        }
        finally
        {
            Interlocked.Exchange(ref polling, 0);
            // A proof added while the loop was ending is followed by a loop of its own.
            if (Pending.Count > 0 && !connection.IsClosed)
            {
                Follow();
            }
        }
    }

    /// <summary>Asks after one proof; false when the server could not be reached.</summary>
    private async Task<bool> AskAsync(PendingProof proof)
    {
        try
        {
            using var response = await connection.SendAsync(connection.Request(HttpMethod.Get, "v1/proofs/" + proof.Id)).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotFound)
            {
                world.Log.LogInformation("The server no longer knows the proof of {Path}; it is let go.", proof.Path);
                Drop(proof);
                return true;
            }
            if (!response.IsSuccessStatusCode)
            {
                return (int)response.StatusCode < 500 && response.StatusCode != HttpStatusCode.TooManyRequests;
            }
            var node = JsonNode.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false))!;
            var state = node["state"]?.GetValue<string>();
            if (state is "kept" or "refused")
            {
                Settle(proof, state == "kept", node["reason"]?.GetValue<string>());
            }
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Tells of a followed proof's outcome and stops following it, whichever way it was heard first (once).</summary>
    private void Settle(PendingProof proof, bool kept, string? reason)
    {
        lock (gate)
        {
            if (!pending.Contains(proof))
            {
                return;
            }
            // The outcome first, so nothing looking on sees the proof gone with nothing to say for it.
            Tell(new ProofOutcome(proof.Id, proof.Path, proof.Score, kept, reason));
            pending.Remove(proof);
            Save();
        }
    }

    private void Tell(ProofOutcome outcome)
    {
        Last = outcome;
        if (outcome.Kept)
        {
            world.Log.LogInformation("The best of {Score} for {Path} is proved and kept.", outcome.Score, outcome.Path);
        }
        else
        {
            world.Log.LogWarning("The best of {Score} for {Path} was refused: {Reason}", outcome.Score, outcome.Path, outcome.Reason);
        }
        world.MainThread.Post(() => Settled?.Invoke(outcome));
    }

    private void Drop(PendingProof proof)
    {
        lock (gate)
        {
            if (pending.Remove(proof))
            {
                Save();
            }
        }
    }

    private static bool IsId(string id) => id.Length is > 0 and <= 64 && id.All(char.IsAsciiLetterOrDigit);

    private void Save()
    {
        var list = new JsonArray();
        foreach (var proof in pending)
        {
            list.Add(new JsonObject { ["id"] = proof.Id, ["path"] = proof.Path, ["score"] = proof.Score });
        }
        file.Write(System.Text.Encoding.UTF8.GetBytes(list.ToJsonString()));
    }

    private void Load()
    {
        var read = file.Read("no proof is followed from it", bytes =>
        {
            var list = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 4 }) as JsonArray
                ?? throw new InvalidDataException("The pending proofs file holds no list.");
            var proofs = new List<PendingProof>();
            foreach (var item in list.Take(MaxProofs))
            {
                var id = item?["id"]?.GetValue<string>() ?? "";
                var path = item?["path"]?.GetValue<string>() ?? "";
                if (!IsId(id) || !RemoteOutbox.IsRowPath(path))
                {
                    throw new InvalidDataException("The pending proofs file holds a proof that is not one the game follows.");
                }
                proofs.Add(new PendingProof(id, path, item!["score"]?.GetValue<long>() ?? 0));
            }
            return proofs;
        });
        pending.AddRange(read ?? new List<PendingProof>());
    }
}
