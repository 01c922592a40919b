using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavrin.SaveBench;

/// <summary>
/// A stand-in for the online server on a free loopback port, enough for a game to play online: healthy, a new account
/// for each sign-in without a token, every kept one taken, and every write and event accepted. Nothing leaves the
/// machine.
/// </summary>
internal sealed class StandInServer : IDisposable
{
    private readonly HttpListener listener = new();
    private int accounts;

    public StandInServer()
    {
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Address = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
        }
        listener.Prefixes.Add(Address);
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string Address { get; }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                var path = context.Request.Url!.AbsolutePath;
                var body = "{}";
                if (path == "/v1/auth/anonymous" && context.Request.Headers["Authorization"] is null)
                {
                    var id = Interlocked.Increment(ref accounts);
                    body = $$"""{"userId":"stand-in-{{id}}","token":"token-{{id}}"}""";
                }
                else if (path.EndsWith("/stream", StringComparison.Ordinal))
                {
                    // No live table here: the leaderboard says it is offline and tries again later.
                    context.Response.StatusCode = 503;
                }
                var bytes = Encoding.UTF8.GetBytes(body);
                context.Response.ContentType = "application/json";
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}
