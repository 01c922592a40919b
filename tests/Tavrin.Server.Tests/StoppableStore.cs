using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Garnet;

namespace Tavrin.Server.Tests;

/// <summary>
/// A Redis-protocol store of a test's own on a loopback port that the test stops and starts again, standing for a
/// Redis that goes away and comes back (it keeps nothing across a stop).
/// </summary>
public sealed class StoppableStore : IDisposable
{
    private GarnetServer? server;

    public StoppableStore()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public int Port { get; }

    public string ConnectionString => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public void Start()
    {
        server = new GarnetServer(new[] { "--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--index", "1m", "--memory", "64m", "--page", "1m" });
        server.Start();
    }

    public void Stop()
    {
        server?.Dispose();
        server = null;
    }

    public void Dispose() => Stop();
}
