/*
 * Wraps an HttpClient signed in with an anonymous account, for tests that call the score endpoints
 * without a game. SignInAsync is the way to get one: it requires a 200, then the constructor sets
 * the returned token as a default header, so later requests carry it. Give each Player its own
 * HttpClient, because signing in again on the same one sends the token and yields the same
 * account.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Tavrin.Server.Model;

namespace Tavrin.Server.Tests;

/// <summary>A client signed in with its own anonymous account, as a game (or a hostile script) would be.</summary>
public sealed class Player
{
    private Player(HttpClient http, SignInResult account)
    {
        Http = http;
        Account = account;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", account.Token);
    }

    public HttpClient Http { get; }

    public SignInResult Account { get; }

    public string Id => Account.UserId;

    public static async Task<Player> SignInAsync(HttpClient http)
    {
        var response = await http.PostAsync("/v1/auth/anonymous", null);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var account = await response.Content.ReadFromJsonAsync<SignInResult>(JsonSerializerOptions.Web);
        return new Player(http, account!);
    }

    /// <summary>
    /// Sends the body untouched and to any row id, so tests can try broken JSON or another player's
    /// row.
    /// </summary>
    public Task<HttpResponseMessage> PutRawAsync(string rowId, string body) =>
        Http.PutAsync($"/v1/scores/{rowId}", new StringContent(body, Encoding.UTF8, "application/json"));

    public Task<HttpResponseMessage> PutAsync(string name, long score) =>
        PutRawAsync(Id, JsonSerializer.Serialize(new { name, score }));

    public async Task<LeaderboardResult> LeaderboardAsync()
    {
        var result = await Http.GetFromJsonAsync<LeaderboardResult>("/v1/scores/", JsonSerializerOptions.Web);
        return result!;
    }
}
