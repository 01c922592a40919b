namespace Tavrin.Server.Tests;

/// <summary>
/// The network between a game and an in-process server, which a test can cut (requests fail as a refused
/// connection would, open streams break) and join to another server instance.
/// </summary>
public sealed class SwitchableNetwork : HttpMessageHandler
{
    private readonly object gate = new();
    private HttpMessageInvoker? target;
    private CancellationTokenSource cut = new();

    public SwitchableNetwork(ServerFactory server) => Join(server);

    /// <summary>Routes requests to <paramref name="server"/> from now on.</summary>
    public void Join(ServerFactory server)
    {
        lock (gate)
        {
            target = new HttpMessageInvoker(server.Server.CreateHandler());
        }
    }

    /// <summary>Breaks every open request and fails every new one until <see cref="Join"/>.</summary>
    public void Cut()
    {
        lock (gate)
        {
            target = null;
            cut.Cancel();
            cut = new CancellationTokenSource();
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        HttpMessageInvoker invoker;
        CancellationToken broken;
        lock (gate)
        {
            invoker = target ?? throw new HttpRequestException("Connection refused (the test cut the network).");
            broken = cut.Token;
        }
        var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, broken);
        var response = await invoker.SendAsync(request, linked.Token);
        return response;
    }
}
