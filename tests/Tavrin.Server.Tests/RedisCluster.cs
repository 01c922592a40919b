/*
 * Brings up a local cluster in its constructor, in an order that matters: pick ports, start the
 * servers, wait until each answers, join them with redis-cli, then wait until each reports the
 * cluster as healthy. Only then is ConnectionString set, so a constructed instance is ready for
 * use. Start launches the long-lived servers, Cli runs one short command and returns its text, and
 * WaitUntil polls that text. Dispose ends the processes kept in the servers list and also cleans
 * up after a failed start.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tavrin.Testing;

namespace Tavrin.Server.Tests;

/// <summary>
/// A Redis Cluster of three <c>redis-server</c> processes on loopback ports of its own (each node's bus on its port
/// plus 10000), slots spread over all three by <c>redis-cli --cluster create</c>; stopped, and its folder removed, on
/// dispose.
/// </summary>
public sealed class RedisCluster : IDisposable
{
    /// <summary>
    /// Three is the fewest masters that redis-cli will create a cluster from.
    /// </summary>
    private const int Nodes = 3;

    private readonly List<Process> servers = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tavrin-cluster-" + Guid.NewGuid().ToString("N"));

    public RedisCluster()
    {
        Directory.CreateDirectory(folder);
        try
        {
            var ports = FreePorts();
            foreach (var port in ports)
            {
                var text = port.ToString(CultureInfo.InvariantCulture);
                // The nodes share one folder, so each needs a config file and log named by its
                // port. Snapshots and the append-only file are off, so the data lives in memory
                // only. The node timeout is in milliseconds.
                servers.Add(Start("redis-server",
                    "--port", text, "--bind", "127.0.0.1", "--cluster-enabled", "yes", "--cluster-config-file", Path.Combine(folder, "nodes-" + text + ".conf"),
                    "--cluster-node-timeout", "2000", "--dir", folder, "--save", "", "--appendonly", "no", "--logfile", Path.Combine(folder, text + ".log")));
            }
            foreach (var port in ports)
            {
                // Cluster creation contacts every node, so it must not begin while one is still
                // starting.
                WaitUntil(() => Cli("-p", port.ToString(CultureInfo.InvariantCulture), "ping").Contains("PONG"), "a node to answer");
            }
            var create = new List<string> { "--cluster", "create" };
            create.AddRange(ports.Select(p => "127.0.0.1:" + p.ToString(CultureInfo.InvariantCulture)));
            // Zero replicas makes all three nodes masters, and --cluster-yes accepts the proposed
            // layout, where redis-cli would otherwise stop to ask.
            create.AddRange(new[] { "--cluster-replicas", "0", "--cluster-yes" });
            Cli(create.ToArray());
            foreach (var port in ports)
            {
                // Every node is asked, since each holds its own view of the cluster and may reach
                // the ok state later than the others.
                WaitUntil(() => Cli("-p", port.ToString(CultureInfo.InvariantCulture), "cluster", "info").Contains("cluster_state:ok"), "the cluster to form");
            }
            ConnectionString = string.Join(",", ports.Select(p => "127.0.0.1:" + p.ToString(CultureInfo.InvariantCulture)));
        }
        catch
        {
            // A constructor that throws gives its caller nothing to dispose, so the servers
            // already started must be ended here.
            Dispose();
            throw;
        }
    }

    public string ConnectionString { get; } = "";

    /// <summary>True when redis-server and redis-cli are on the path.</summary>
    public static bool IsInstalled() => OnPath("redis-server") && OnPath("redis-cli");

    public void Dispose()
    {
        foreach (var server in servers)
        {
            try
            {
                server.Kill();
                server.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // It had already ended.
            }
            server.Dispose();
        }
        // With the list emptied, a second call finds no process to kill. The folder goes last,
        // once the servers writing to it have been ended.
        servers.Clear();
        TestFolder.Delete(folder);
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>Three free ports whose bus ports (each plus 10000) are free too.</summary>
    private static int[] FreePorts()
    {
        var random = new Random();
        var ports = new List<int>();
        while (ports.Count < Nodes)
        {
            // The upper bound is exclusive, so the highest port is 44999 and its bus port 54999,
            // within the valid range of 65535.
            var port = random.Next(20000, 45000);
            // The Contains check is needed because a port picked earlier is not yet in use and
            // would still test as free.
            if (!ports.Contains(port) && IsFree(port) && IsFree(port + 10000))
            {
                ports.Add(port);
            }
        }
        return ports.ToArray();
    }

    /// <summary>
    /// Tests a port by listening on it for a moment; a SocketException means it can't be had, and
    /// leaving the method releases it.
    /// </summary>
    private static bool IsFree(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static Process Start(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start)!;
        // The output is read and thrown away: a redirected pipe that nobody empties can fill up
        // and block the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static string Cli(params string[] arguments)
    {
        var start = new ProcessStartInfo("redis-cli") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the command runs; waiting for exit first could hang on a
        // full pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException("redis-cli " + string.Join(' ', arguments) + " did not finish");
        }
        // Errors are joined to the output and the exit code is not looked at, so a refused ping
        // simply lacks PONG and the caller polls again.
        return output.Result + errors.Result;
    }

    /// <summary>
    /// Checks up to 150 times with 100 ms between, so it gives up after about 15 seconds plus the
    /// time the checks themselves take.
    /// </summary>
    private static void WaitUntil(Func<bool> done, string what)
    {
        for (var tries = 0; tries < 150; tries++)
        {
            if (done())
            {
                return;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("Gave up waiting for " + what + ".");
    }
}
