using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tavrin.Testing;

namespace Tavrin.Server.Tests;

/// <summary>
/// A store of a test's own that keeps what it holds on disk and is stopped and started again on its port: a real
/// redis-server (appending every write to its log) when the machine has one, else the embedded store's kind (its log on).
/// </summary>
public sealed class RestartableStore : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tavrin-restart-" + Guid.NewGuid().ToString("N"));
    private readonly string? redisServer;
    private Process? redis;
    private Garnet.GarnetServer? embedded;

    public RestartableStore()
    {
        Directory.CreateDirectory(folder);
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        redisServer = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "redis-server")).FirstOrDefault(File.Exists);
        IsRedis = redisServer is not null;
        Start();
    }

    public int Port { get; }

    public bool IsRedis { get; }

    public string ConnectionString { get; private set; } = "";

    public void Start()
    {
        if (IsRedis)
        {
            redis = Process.Start(new ProcessStartInfo(redisServer!)
            {
                ArgumentList = { "--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder, "--save", "",
                    "--appendonly", "yes", "--appendfsync", "always" },
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            redis.BeginOutputReadLine();
            ConnectionString = $"127.0.0.1:{Port}";
            WaitForPort();
        }
        else
        {
            // As the embedded store runs, kept in its folder, but on the same address and without a password made
            // fresh at each start, so the servers on it find it again.
            embedded = new Garnet.GarnetServer(new[]
            {
                "--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--checkpointdir", folder, "--aof", "--recover",
                "--device-type", "RandomAccess", "--lua", "--index", "1m", "--memory", "64m", "--page", "1m", "-q",
            });
            embedded.Start();
            ConnectionString = $"127.0.0.1:{Port}";
        }
    }

    public void Stop()
    {
        if (redis is not null)
        {
            redis.Kill();
            redis.WaitForExit();
            redis.Dispose();
            redis = null;
        }
        embedded?.Dispose();
        embedded = null;
    }

    private void WaitForPort()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(20);
            }
        }
    }

    public void Dispose()
    {
        Stop();
        TestFolder.Delete(folder);
    }
}
