using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tavrin.Server.Store;
using Tavrin.Testing;

namespace Tavrin.Server.Tests;

/// <summary>
/// A store of a test's own that keeps what it holds on disk and is stopped and started again on its port: a real
/// redis-server (appending every write to its log) when the machine has one, else the embedded store.
/// </summary>
public sealed class RestartableStore : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tavrin-restart-" + Guid.NewGuid().ToString("N"));
    private Process? redis;
    private EmbeddedStore? embedded;

    public RestartableStore()
    {
        Directory.CreateDirectory(folder);
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        IsRedis = File.Exists("/usr/bin/redis-server");
        Start();
    }

    public int Port { get; }

    public bool IsRedis { get; }

    public string ConnectionString { get; private set; } = "";

    public void Start()
    {
        if (IsRedis)
        {
            redis = Process.Start(new ProcessStartInfo("/usr/bin/redis-server")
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
            embedded = EmbeddedStore.Start(folder, Port);
            ConnectionString = embedded.ConnectionString;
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
