using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using StackExchange.Redis;
using Tavrin.Server.Model;

namespace Tavrin.Server.Store;

/// <summary>
/// The proofs waiting to be played, kept in the store so that any number of checkers, on any machine, drain one queue
/// and nothing queued is lost when a server, a checker or the store itself restarts. A proof is a hash named by its
/// content (player, board, score, replay), so the same proof sent twice is one proof; its id waits in a list until a
/// checker takes it, and then sits in a sorted set of leases scored by when the lease runs out. A checker renews its
/// lease while it plays; a lease that runs out (its checker died) is taken by the next checker that asks, and a proof
/// taken more than the allowed number of times (it kills its checker every time) is refused. Each player has one
/// proof in flight at most, and the queue as a whole a bound. Every step is one script over keys that share a hash
/// tag, so it is atomic on one Redis, on the embedded store and on a Redis Cluster alike.
/// </summary>
public sealed class ProofQueue
{
    /// <summary>How long a proof's outcome stays to be read after it is settled.</summary>
    public static readonly TimeSpan SettledKeep = TimeSpan.FromDays(1);

    /// <summary>The reason given for a proof that took down every checker that tried it.</summary>
    public const string CrashedReason = "The run could not be checked: it stopped the checker each time it was played.";

    private const string EnqueueScript = """
        local state = redis.call('HGET', KEYS[1], 'state')
        if state and state ~= 'kept' then
          if state == 'queued' or state == 'checking' then redis.call('HSET', KEYS[1], 'name', ARGV[4]) end
          return {'already', state}
        end
        local other = redis.call('GET', KEYS[4])
        if other and other ~= ARGV[1] then return {'busy', other} end
        if redis.call('LLEN', KEYS[2]) + redis.call('ZCARD', KEYS[3]) >= tonumber(ARGV[8]) then return {'full', ''} end
        redis.call('DEL', KEYS[1])
        redis.call('HSET', KEYS[1], 'user', ARGV[2], 'day', ARGV[3], 'name', ARGV[4], 'score', ARGV[5], 'replay', ARGV[6],
          'queued', ARGV[7], 'state', 'queued', 'tries', '0')
        redis.call('SET', KEYS[4], ARGV[1], 'EX', ARGV[9])
        redis.call('LPUSH', KEYS[2], ARGV[1])
        return {'added', 'queued'}
        """;

    // A lease that ran out comes first: its proof has waited longest.
    private const string ClaimScript = """
        local id
        local expired = redis.call('ZRANGEBYSCORE', KEYS[2], '-inf', ARGV[1], 'LIMIT', 0, 1)
        if #expired > 0 then id = expired[1] else id = redis.call('RPOP', KEYS[1]) end
        if not id then return false end
        local key = ARGV[5] .. id
        local user = redis.call('HGET', key, 'user')
        if not user then
          redis.call('ZREM', KEYS[2], id)
          return {'gone', id}
        end
        local tries = redis.call('HINCRBY', key, 'tries', 1)
        if tries > tonumber(ARGV[3]) then
          redis.call('ZREM', KEYS[2], id)
          redis.call('HSET', key, 'state', 'refused', 'reason', ARGV[8], 'settled', ARGV[1])
          redis.call('HDEL', key, 'replay')
          redis.call('EXPIRE', key, ARGV[7])
          local player = ARGV[6] .. user
          if redis.call('GET', player) == id then redis.call('DEL', player) end
          local f = redis.call('HMGET', key, 'user', 'day', 'name', 'score', 'queued')
          return {'dead', id, f[1], f[2], f[3], f[4], '', f[5], tostring(tries)}
        end
        redis.call('ZADD', KEYS[2], tonumber(ARGV[1]) + tonumber(ARGV[2]), id)
        redis.call('HSET', key, 'state', 'checking', 'checker', ARGV[4])
        redis.call('HSETNX', key, 'taken', ARGV[1])
        local f = redis.call('HMGET', key, 'user', 'day', 'name', 'score', 'replay', 'queued')
        return {'claimed', id, f[1], f[2], f[3], f[4], f[5], f[6], tostring(tries)}
        """;

    private const string RenewScript = """
        if redis.call('HGET', KEYS[1], 'checker') ~= ARGV[1] or redis.call('HGET', KEYS[1], 'state') ~= 'checking' then return 0 end
        redis.call('ZADD', KEYS[2], 'XX', ARGV[2], ARGV[3])
        return 1
        """;

    // A checker that stops gives its proof back: it waits for the next checker at once, and the try is not counted.
    private const string ReleaseScript = """
        if redis.call('HGET', KEYS[1], 'checker') ~= ARGV[1] or redis.call('HGET', KEYS[1], 'state') ~= 'checking' then return 0 end
        redis.call('HINCRBY', KEYS[1], 'tries', -1)
        redis.call('HSET', KEYS[1], 'state', 'queued', 'checker', '')
        redis.call('ZREM', KEYS[2], ARGV[2])
        redis.call('RPUSH', KEYS[3], ARGV[2])
        return 1
        """;

    private const string SettleScript = """
        local state = redis.call('HGET', KEYS[1], 'state')
        if not state or state == 'kept' or state == 'refused' then return '' end
        redis.call('HSET', KEYS[1], 'state', ARGV[1], 'reason', ARGV[2], 'settled', ARGV[3])
        redis.call('HDEL', KEYS[1], 'replay')
        redis.call('EXPIRE', KEYS[1], ARGV[4])
        redis.call('ZREM', KEYS[2], ARGV[5])
        local user = redis.call('HGET', KEYS[1], 'user')
        local player = ARGV[6] .. user
        if redis.call('GET', player) == ARGV[5] then redis.call('DEL', player) end
        return user
        """;

    private readonly StoreConnection store;
    private readonly TimeProvider clock;

    public ProofQueue(StoreConnection store, TimeProvider clock)
    {
        this.store = store;
        this.clock = clock;
        var tag = store.Keys.ProofQueueTag;
        Ready = tag + "ready";
        Leases = tag + "leases";
        ProofPrefix = tag + "proof:";
        PlayerPrefix = tag + "player:";
        Settled = tag + "settled";
    }

    /// <summary>List: ids of the proofs waiting for a checker, the oldest at the right.</summary>
    private string Ready { get; }

    /// <summary>Sorted set: ids of the proofs being checked, scored by when their lease runs out (Unix ms).</summary>
    private string Leases { get; }

    /// <summary>Hash per proof: its row, replay, state, tries and outcome, and when it was queued, first taken and settled (Unix ms).</summary>
    private string ProofPrefix { get; }

    /// <summary>String per player: the id of the player's proof in flight.</summary>
    private string PlayerPrefix { get; }

    /// <summary>Pub/sub channel: "ID USER" for each proof as it is settled, for whoever waits on it.</summary>
    public string Settled { get; }

    /// <summary>The id of a proof: the same player, board, score and replay give the same id, anything else another.</summary>
    public static string IdOf(string userId, string? day, long score, ReadOnlySpan<byte> replay)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{userId}\n{day}\n{score.ToString(CultureInfo.InvariantCulture)}\n"));
        hash.AppendData(replay);
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..32];
    }

    /// <summary>
    /// Offers a proof to the queue, at most <paramref name="maxQueued"/> proofs in flight in all and one per player.
    /// Returns what became of it, with its id and (when it is in the queue) its state.
    /// </summary>
    public async Task<(QueueEntry Entry, string Id, string State)> EnqueueAsync(string userId, string? day, string name, long score, byte[] replay, int maxQueued)
    {
        var id = IdOf(userId, day, score, replay);
        var answer = (RedisResult[])(await store.Database.ScriptEvaluateAsync(EnqueueScript,
            new RedisKey[] { ProofPrefix + id, Ready, Leases, PlayerPrefix + userId },
            new RedisValue[] { id, userId, day ?? "", name, score, replay, Now(), maxQueued, (long)SettledKeep.TotalSeconds }))!;
        var state = (string)answer[1]!;
        return (string)answer[0]! switch
        {
            "added" => (QueueEntry.Added, id, state),
            "already" => (QueueEntry.Already, id, state),
            "busy" => (QueueEntry.PlayerBusy, id, ""),
            _ => (QueueEntry.QueueFull, id, ""),
        };
    }

    /// <summary>
    /// Takes the next proof for <paramref name="checker"/> under a lease of <paramref name="lease"/>: one whose lease ran
    /// out first, else the oldest waiting. Null when nothing waits. A proof taken more than <paramref name="maxTries"/>
    /// times is refused instead and returned with <paramref name="dead"/> set, for its outcome to be told.
    /// </summary>
    public async Task<(QueuedProof? Proof, bool Dead)> ClaimAsync(string checker, TimeSpan lease, int maxTries)
    {
        while (true)
        {
            var result = await store.Database.ScriptEvaluateAsync(ClaimScript, new RedisKey[] { Ready, Leases },
                new RedisValue[] { Now(), (long)lease.TotalMilliseconds, maxTries, checker, ProofPrefix, PlayerPrefix, (long)SettledKeep.TotalSeconds, CrashedReason });
            if (result.IsNull)
            {
                return (null, false);
            }
            var f = (RedisResult[])result!;
            var kind = (string)f[0]!;
            if (kind == "gone")
            {
                continue;
            }
            var day = (string?)f[3];
            var proof = new QueuedProof((string)f[1]!, (string)f[2]!, string.IsNullOrEmpty(day) ? null : day, (string?)f[4] ?? "",
                long.Parse((string)f[5]!, CultureInfo.InvariantCulture), (byte[]?)f[6] ?? Array.Empty<byte>(),
                DateTimeOffset.FromUnixTimeMilliseconds(long.Parse((string)f[7]!, CultureInfo.InvariantCulture)), int.Parse((string)f[8]!, CultureInfo.InvariantCulture));
            return (proof, kind == "dead");
        }
    }

    /// <summary>Renews <paramref name="checker"/>'s lease on a proof; false when the proof is no longer its own to check.</summary>
    public async Task<bool> RenewAsync(string id, string checker, TimeSpan lease) =>
        (long)await store.Database.ScriptEvaluateAsync(RenewScript, new RedisKey[] { ProofPrefix + id, Leases },
            new RedisValue[] { checker, Now() + (long)lease.TotalMilliseconds, id }) == 1;

    /// <summary>Gives back a proof <paramref name="checker"/> holds and will not finish (it is stopping): the next checker takes it first.</summary>
    public async Task<bool> ReleaseAsync(string id, string checker) =>
        (long)await store.Database.ScriptEvaluateAsync(ReleaseScript, new RedisKey[] { ProofPrefix + id, Leases, Ready },
            new RedisValue[] { checker, id }) == 1;

    /// <summary>
    /// Gives a proof its outcome (<see cref="ProofStatus.Kept"/> or <see cref="ProofStatus.Refused"/>, with why) and
    /// lets the player send another; false when it had one already (a second checker's outcome changes nothing).
    /// </summary>
    public async Task<bool> SettleAsync(string id, string state, string? reason)
    {
        var user = (string?)await store.Database.ScriptEvaluateAsync(SettleScript, new RedisKey[] { ProofPrefix + id, Leases },
            new RedisValue[] { state, reason ?? "", Now(), (long)SettledKeep.TotalSeconds, id, PlayerPrefix });
        if (string.IsNullOrEmpty(user))
        {
            return false;
        }
        await TellSettledAsync(id, user);
        return true;
    }

    /// <summary>Says on <see cref="Settled"/> that <paramref name="userId"/>'s proof <paramref name="id"/> has its outcome ("ID USER").</summary>
    public Task TellSettledAsync(string id, string userId) => store.Subscriber.PublishAsync(RedisChannel.Literal(Settled), id + " " + userId);

    /// <summary>Where a proof stands, for the player who sent it alone; null for anyone else, or once it is forgotten.</summary>
    public async Task<ProofStatus?> StatusAsync(string id, string userId)
    {
        if (id.Length != 32 || !id.All(char.IsAsciiHexDigitLower))
        {
            return null;
        }
        var f = await store.Database.HashGetAsync(ProofPrefix + id, new RedisValue[] { "user", "state", "score", "day", "reason" });
        if (f[0].IsNull || (string?)f[0] != userId)
        {
            return null;
        }
        var day = (string?)f[3];
        var reason = (string?)f[4];
        return new ProofStatus(id, (string)f[1]!, (long)f[2], string.IsNullOrEmpty(day) ? null : day, string.IsNullOrEmpty(reason) ? null : reason);
    }

    /// <summary>When a proof was queued, first taken by a checker and settled (null for what has not happened, or a proof forgotten).</summary>
    public async Task<(DateTimeOffset? Queued, DateTimeOffset? Taken, DateTimeOffset? Settled)> TimesAsync(string id)
    {
        var f = await store.Database.HashGetAsync(ProofPrefix + id, new RedisValue[] { "queued", "taken", "settled" });
        static DateTimeOffset? At(RedisValue value) => value.IsNull ? null : DateTimeOffset.FromUnixTimeMilliseconds((long)value);
        return (At(f[0]), At(f[1]), At(f[2]));
    }

    /// <summary>How many proofs wait for a checker and how many are being checked.</summary>
    public async Task<(long Waiting, long Checking)> DepthAsync()
    {
        var waiting = store.Database.ListLengthAsync(Ready);
        var checking = store.Database.SortedSetLengthAsync(Leases);
        return (await waiting, await checking);
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
