namespace Tavrin.Server.Tests;

/// <summary>A network with no server on it: every request fails as a refused connection does.</summary>
public sealed class NoNetwork : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromException<HttpResponseMessage>(new HttpRequestException("Connection refused (no network)."));
}
