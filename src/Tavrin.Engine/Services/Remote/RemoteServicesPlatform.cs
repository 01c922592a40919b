using System.Net;

namespace Tavrin.Engine.Services.Remote;

/// <summary>
/// The networked services' start-up check: the server's health endpoint. A server that answers healthy is
/// available; one that refuses the game's key is invalid; one that cannot be reached is unavailable, and the game
/// plays on offline.
/// </summary>
public sealed class RemoteServicesPlatform : IServicesPlatform
{
    private readonly RemoteConnection connection;

    public RemoteServicesPlatform(RemoteConnection connection, ServiceOptions options)
    {
        this.connection = connection;
        DefaultInstance = new ServicesApp(ServicesApp.DefaultName, options);
    }

    public ServicesApp DefaultInstance { get; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(CheckAsync);

    private async Task<DependencyStatus> CheckAsync()
    {
        try
        {
            using var response = await connection.SendAsync(connection.Request(HttpMethod.Get, "health", withToken: false)).ConfigureAwait(false);
            return response.StatusCode switch
            {
                HttpStatusCode.OK => DependencyStatus.Available,
                HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => DependencyStatus.UnavailableInvalid,
                _ => DependencyStatus.UnavailableOther,
            };
        }
        catch (HttpRequestException)
        {
            return DependencyStatus.UnavailableMissing;
        }
    }
}
