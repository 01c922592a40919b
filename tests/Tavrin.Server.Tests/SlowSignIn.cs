namespace Tavrin.Server.Tests;

/// <summary>A network on which the sign-in's answer takes a while, as on a slow line; counts the day board's reads.</summary>
public sealed class SlowSignIn(HttpMessageHandler inner, TimeSpan delay) : HttpMessageHandler
{
    // The game disposes its client when its services change; the network under it stays.
    private readonly HttpMessageInvoker next = new(inner, disposeHandler: false);

    public int BoardReads;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        if (path.EndsWith("/auth/anonymous", StringComparison.Ordinal))
        {
            await Task.Delay(delay, cancellationToken);
        }
        if (path.Contains("/v1/daily/", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref BoardReads);
        }
        return await next.SendAsync(request, cancellationToken);
    }
}
