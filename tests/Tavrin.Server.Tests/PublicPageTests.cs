/*
 * Opens the public page in a headless browser and checks the row already stored, then one that
 * arrives while the page is open. Scores are written through Player clients, and the page is read
 * by evaluating script in it until the expected text appears.
 */
namespace Tavrin.Server.Tests;

/// <summary>The public page at "/", in a real headless browser: the top rows, then a change arriving live.</summary>
[Collection(StoreCollection.Name)]
public sealed class PublicPageTests
{
    private readonly StoreFixture store;

    public PublicPageTests(StoreFixture store) => this.store = store;

    [BrowserFact]
    public async Task ThePageShowsTheTopRowsAndFollowsChangesLive()
    {
        var browser = HeadlessBrowser.Find()!;
        // The browser is a separate process and needs an address it can connect to.
        await using var server = await LoopbackServer.StartAsync(store);
        using var http = new HttpClient { BaseAddress = server.Address };
        var first = await Player.SignInAsync(http);
        await first.PutAsync("<b>Bold</b>", 30);

        await using var page = await HeadlessBrowser.OpenAsync(browser, server.Address);
        var shown = await page.WaitForAsync("document.getElementById('rows').innerText", text => text.Contains("Bold"), "the first row");
        using var second = new HttpClient { BaseAddress = server.Address };
        var rival = await Player.SignInAsync(second);
        await rival.PutAsync("Late Ace", 90);
        var live = await page.WaitForAsync("document.getElementById('rows').innerText", text => text.Contains("Late Ace"), "the live change");

        // A name is text on the page, never markup.
        Assert.Contains("<b>Bold</b>", shown);
        // The tags show up in the visible text while no b element exists, so the name was not
        // parsed as HTML.
        Assert.Equal("0", await page.EvaluateAsync("document.querySelectorAll('#rows b').length"));
        // Late Ace came later but has 90 against 30, so it must stand first.
        Assert.True(live.IndexOf("Late Ace", StringComparison.Ordinal) < live.IndexOf("<b>Bold</b>", StringComparison.Ordinal));
        Assert.Equal("LIVE", await page.EvaluateAsync("document.getElementById('status').textContent"));
    }
}
