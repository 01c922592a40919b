/*
 * Starts a loopback server over the shared store for each test, puts scores in as signed-in
 * players, then reads the rendered page by evaluating scripts in a headless browser. Page content
 * arrives on its own time, so each test first waits for a text that shows the rows are there and
 * only then makes its one-off checks. The first test changes a score while the page is open; the
 * second lays out daily boards directly in the store before opening the today tab and a player's
 * page.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Tavrin.Game;
using Tavrin.Server.Scores;
using Tavrin.Server.Store;

namespace Tavrin.Server.Tests;

/// <summary>
/// The public page in a real headless browser: the top rows with a change arriving live, today's board with its
/// chart, and a player's own page.
/// </summary>
[Collection(StoreCollection.Name)]
public sealed class PublicPageTests
{
    private readonly StoreFixture store;

    public PublicPageTests(StoreFixture store) => this.store = store;

    [BrowserFact]
    public async Task ThePageShowsTheTopRowsAndFollowsChangesLive()
    {
        var browser = HeadlessBrowser.Find()!;
        await using var server = await LoopbackServer.StartAsync(store);
        using var http = new HttpClient { BaseAddress = server.Address };
        var first = await Player.SignInAsync(http);
        await first.PutAsync("<b>Bold</b>", 30);

        // The page opens between the two scores: the first row comes with loading, while the
        // second is put only after the first is seen, so it can reach the page only as a live
        // change.
        await using var page = await HeadlessBrowser.OpenAsync(browser, server.Address);
        var shown = await page.WaitForAsync("document.getElementById('rows').innerText", text => text.Contains("Bold"), "the first row");
        using var second = new HttpClient { BaseAddress = server.Address };
        var rival = await Player.SignInAsync(second);
        await rival.PutAsync("Late Ace", 90);
        var live = await page.WaitForAsync("document.getElementById('rows').innerText", text => text.Contains("Late Ace"), "the live change");

        // A name is text on the page, never markup.
        Assert.Contains("<b>Bold</b>", shown);
        // Evaluated values come back as strings, hence "0". A count of zero b elements shows that
        // the angle brackets in the name stayed text.
        Assert.Equal("0", await page.EvaluateAsync("document.querySelectorAll('#rows b').length"));
        // Late Ace has 90 against 30, so its name must come earlier in the text although it was
        // added later.
        Assert.True(live.IndexOf("Late Ace", StringComparison.Ordinal) < live.IndexOf("<b>Bold</b>", StringComparison.Ordinal));
        Assert.Equal("LIVE", await page.EvaluateAsync("document.getElementById('status').textContent"));
        // Each name leads to that player's own page.
        Assert.Equal("/p/" + first.Id, await page.EvaluateAsync("[...document.querySelectorAll('#rows a')].find(a => a.textContent === '<b>Bold</b>').getAttribute('href')"));
    }

    [BrowserFact]
    public async Task TodaysTabChartsTheDayAndAPlayersPageShowsTheirPlaces()
    {
        var browser = HeadlessBrowser.Find()!;
        await using var server = await LoopbackServer.StartAsync(store);
        using var http = new HttpClient { BaseAddress = server.Address };
        var ace = await Player.SignInAsync(http);
        await ace.PutAsync("<i>Ace</i>", 40);
        using var other = new HttpClient { BaseAddress = server.Address };
        var rival = await Player.SignInAsync(other);
        await rival.PutAsync("Rival", 90);
        // Today's and yesterday's boards, laid out in the store as proved runs would have left them.
        var boards = server.Services.GetRequiredService<DailyBoards>();
        var days = server.Services.GetRequiredService<IDailyStore>();
        var today = DailyRun.Key(boards.Today);
        var yesterday = DailyRun.Key(boards.Today.AddDays(-1));
        var replay = new byte[] { 1, 2, 3, 4, 5 };
        // By score the day runs Dune 27, Rival 25, Ember 14, Ace 12, Cobalt 3, which makes Ace
        // fourth of five. The last three ids exist only on the daily board and have no all-time
        // score.
        foreach (var (id, name, score) in new[] { (ace.Id, "<i>Ace</i>", 12L), (rival.Id, "Rival", 25L), ("u-c", "Cobalt", 3L), ("u-d", "Dune", 27L), ("u-e", "Ember", 14L) })
        {
            await days.KeepBestAsync(today, id, name, score, replay, TimeSpan.FromDays(2));
        }
        // Ace alone has a run yesterday, so that day must read first of one, with a score of 7.
        await days.KeepBestAsync(yesterday, ace.Id, "<i>Ace</i>", 7, replay, TimeSpan.FromDays(2));
        // These bytes differ from the daily replay's, so the download at the end shows that the
        // page links the all-time best and not a day's run.
        var best = new byte[] { 9, 8, 7, 6 };
        await server.Services.GetRequiredService<IScoreStore>().SetReplayAsync(ace.Id, best);

        await using (var page = await HeadlessBrowser.OpenAsync(browser, new Uri(server.Address, "#today")))
        {
            // Waits for Cobalt, the lowest score and so the last row in order.
            var rows = await page.WaitForAsync("document.getElementById('today-rows').innerText", text => text.Contains("Cobalt"), "today's rows");
            Assert.Equal("5 PILOTS TODAY", await page.EvaluateAsync("document.getElementById('today-count').textContent"));
            Assert.True(rows.IndexOf("Dune", StringComparison.Ordinal) < rows.IndexOf("Cobalt", StringComparison.Ordinal));
            Assert.Equal("0", await page.EvaluateAsync("document.querySelectorAll('#today-rows i').length"));
            // Scores 3 to 27 in bars of five: 0-4, 5-9, 10-14, 15-19, 20-24, 25-29; the tallest holds two pilots.
            var bars = await page.EvaluateAsync("[...document.querySelectorAll('#chart rect.bar')].map(b => b.textContent).join('|')");
            // Cobalt's 3 falls in the first bar, Ace's 12 and Ember's 14 in the third, Rival's 25
            // and Dune's 27 in the last. Empty ranges still have a bar element, so six entries are
            // expected.
            Assert.Equal("0–4 kills: 1 pilot|5–9 kills: 0 pilots|10–14 kills: 2 pilots|15–19 kills: 0 pilots|20–24 kills: 0 pilots|25–29 kills: 2 pilots", bars);
            var heights = await page.EvaluateAsync("[...document.querySelectorAll('#chart rect.bar')].map(b => Math.round(b.getBBox().height)).join(',')");
            var tall = heights.Split(',').Select(int.Parse).ToArray();
            // Heights must follow the counts: the two bars of two pilots are equal and twice the
            // bar of one, and an empty bar has no height. The raw heights serve as the failure
            // message.
            Assert.True(tall[2] == tall[5] && tall[2] == 2 * tall[0] && tall[1] == 0, heights);
            Assert.Equal("true", await page.EvaluateAsync("document.getElementById('all').hidden"));
            await page.ScreenshotAsync("public-today");
        }

        await using (var page = await HeadlessBrowser.OpenAsync(browser, new Uri(server.Address, "p/" + ace.Id)))
        {
            var places = await page.WaitForAsync("document.getElementById('pilot-days').innerText", text => text.Contains(today), "the pilot's days");
            Assert.Equal("<i>Ace</i>", await page.EvaluateAsync("document.getElementById('pilot-name').textContent"));
            Assert.Equal("0", await page.EvaluateAsync("document.querySelectorAll('#pilot i').length"));
            // This line uses the all-time scores, 40 against Rival's 90, and not the daily 12;
            // only these two players have one, hence rank 2 of 2.
            Assert.Equal("BEST 40 KILLS · RANK 2 OF 2", await page.EvaluateAsync("document.getElementById('pilot-best').textContent"));
            var lines = places.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The table has a line for each kept day, played or not, newest first.
            Assert.Equal(DailyRun.KeptDays, lines.Length);
            Assert.Equal(new[] { today, "4. of 5", "12" }, lines[0].Split('\t'));
            Assert.Equal(new[] { yesterday, "1. of 1", "7" }, lines[1].Split('\t'));
            // The range skips the date cell; a day without a run shows a dash for both place and
            // score.
            Assert.Equal(new[] { "—", "—" }, lines[2].Split('\t')[1..]);
            Assert.Equal("false", await page.EvaluateAsync("document.getElementById('pilot-replay').hidden"));
            var link = new Uri(await page.EvaluateAsync("document.getElementById('pilot-replay').href"));
            Assert.Equal(best, await http.GetByteArrayAsync(link));
            await page.ScreenshotAsync("public-pilot");
        }

        // An unknown player and an id of a thousand characters must both end as a plain not found,
        // not as a server error.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("players/u-nobody")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("p/" + new string('x', 1000))).StatusCode);
    }
}
