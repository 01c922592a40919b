using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Garnet;
using Microsoft.Extensions.Logging;

namespace Tavrin.Server.Store;

/// <summary>
/// A Redis-protocol store running inside this process on the loopback address, kept in a folder (checkpoints and an
/// append-only log replayed on the next start), so a server with no Redis configured keeps its table across restarts.
/// Periodic checkpoints keep the log short: without them it grows by every write for ever and a restart replays it all.
/// It takes a password made fresh at each start, so other programs on the machine cannot reach it.
/// </summary>
public sealed class EmbeddedStore : IDisposable
{
    private readonly GarnetServer server;

    private EmbeddedStore(GarnetServer server, int port, string password)
    {
        this.server = server;
        Port = port;
        Password = password;
    }

    public int Port { get; }

    /// <summary>The secret of this run; never logged.</summary>
    public string Password { get; }

    /// <summary>The connection string a client uses to reach the store.</summary>
    public string ConnectionString => $"127.0.0.1:{Port},password={Password},abortConnect=false";

    /// <summary>
    /// Starts a store kept in <paramref name="directory"/> on <paramref name="port"/> (0: a free one), with a checkpoint
    /// every <paramref name="checkpointSeconds"/> (0: none).
    /// </summary>
    public static EmbeddedStore Start(string directory, int port, int checkpointSeconds = 0, ILoggerFactory? logging = null)
    {
        Directory.CreateDirectory(directory);
        if (port == 0)
        {
            port = FreePort();
        }
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        var args = new[]
        {
            "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--bind", "127.0.0.1",
            "--checkpointdir", directory,
            "--aof",
            "--recover",
            // The default device needs a native library the machine may not have.
            "--device-type", "RandomAccess",
            // The proof queue takes each step in one script.
            "--lua",
            // The table is a few keys (one sorted set, one hash), however many players: a small index is plenty.
            "--index", "16m",
            "--memory", "2g",
            "--page", "4m",
            // No banner: the server says in its own words where the store is.
            "-q",
            "--auth", "Password",
            "--password", password,
            // A checkpoint lets the log before it go, a whole segment at a time: small segments let it go soon.
            "--checkpoint-freq", checkpointSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--aof-segment-size", "32m",
        };
        var server = new GarnetServer(args, logging);
        server.Start();
        return new EmbeddedStore(server, port, password);
    }

    public void Dispose() => server.Dispose();

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
