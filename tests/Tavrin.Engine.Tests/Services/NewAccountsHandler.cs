using System.Net;
using System.Text;

namespace Tavrin.Engine.Tests.Services;

/// <summary>A stand-in server that makes a new account for every sign-in without a token ("made-1", "made-2", …) and takes every kept one.</summary>
public sealed class NewAccountsHandler : HttpMessageHandler
{
    /// <summary>An address nothing listens on: every request goes to the handler.</summary>
    public static readonly Uri Server = new("http://127.0.0.1:9/");

    private int made;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (request.Headers.Authorization is not null)
        {
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));
        }
        var id = Interlocked.Increment(ref made);
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new StringContent($$"""{"userId":"made-{{id}}","token":"token-{{id}}"}""", Encoding.UTF8, "application/json"),
        });
    }
}
