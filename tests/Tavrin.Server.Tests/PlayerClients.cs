using System.Net.Http.Headers;

namespace Tavrin.Server.Tests;

/// <summary>Clients of another server instance signed in as a player already known.</summary>
public static class PlayerClients
{
    public static HttpClient WithToken(this HttpClient http, Player player)
    {
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", player.Account.Token);
        return http;
    }
}
