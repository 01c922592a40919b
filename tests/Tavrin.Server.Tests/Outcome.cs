using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Tavrin.Server.Model;

namespace Tavrin.Server.Tests;

/// <summary>
/// What finally became of a row sent to a board: the answer as given when it needed no proof or was refused at once,
/// or, for a 202, the proof as it was settled, read from where the answer said to follow it.
/// </summary>
public sealed record Outcome(HttpStatusCode Status, ProofStatus? Proof, string Text)
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    public bool Kept => Proof is null ? Status == HttpStatusCode.OK : Proof.State == ProofStatus.Kept;

    public void AssertKept() => Assert.True(Kept, $"not kept: {Status} {Proof} {Text}");

    /// <summary>The words of a refusal: a settled proof's reason, or the body of an answer of <paramref name="status"/> given at once.</summary>
    public string Refusal(HttpStatusCode status)
    {
        if (Proof is not null)
        {
            Assert.Equal(ProofStatus.Refused, Proof.State);
            return Proof.Reason!;
        }
        Assert.Equal(status, Status);
        return Text;
    }

    /// <summary>Follows <paramref name="response"/> (from <paramref name="http"/>) to its outcome.</summary>
    public static async Task<Outcome> Of(HttpClient http, HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        if (response.StatusCode != HttpStatusCode.Accepted)
        {
            return new Outcome(response.StatusCode, null, text);
        }
        var proof = JsonSerializer.Deserialize<ProofStatus>(text, JsonSerializerOptions.Web)!;
        Assert.Equal($"/v1/proofs/{proof.Id}", response.Headers.Location?.OriginalString);
        return await Follow(http, proof);
    }

    /// <summary>Follows <paramref name="proof"/> at its own address until it is settled.</summary>
    public static async Task<Outcome> Follow(HttpClient http, ProofStatus proof)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!proof.Settled)
        {
            Assert.True(clock.Elapsed < Patience, $"the proof {proof.Id} was not settled in {Patience.TotalSeconds} s ({proof.State})");
            await Task.Delay(25);
            using var response = await http.GetAsync($"/v1/proofs/{proof.Id}");
            // While the store is away (restarting) the server answers 503, and a client asks again.
            if (response.StatusCode != HttpStatusCode.ServiceUnavailable)
            {
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                proof = (await response.Content.ReadFromJsonAsync<ProofStatus>(JsonSerializerOptions.Web))!;
            }
        }
        return new Outcome(HttpStatusCode.Accepted, proof, "");
    }
}
