/*
 * Starts a browser process on a fresh profile folder, finds the page's debugging socket, and
 * exchanges JSON commands with it. OpenAsync is the way in: it launches the process, then
 * ConnectAsync reads the port from the profile and looks up the page's socket address. After that
 * EvaluateAsync, WaitForAsync and ScreenshotAsync go through SendAsync, which numbers a command
 * and reads until its reply arrives. They share one socket, so commands must be awaited one after
 * another. DisposeAsync ends the process and removes the profile.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrin.Testing;

namespace Tavrin.Server.Tests;

/// <summary>
/// Debian's chromium, headless, on one page, driven over its debugging socket: the test reads what the page's script
/// made of the document while the page stays open (so live updates can be watched).
/// </summary>
public sealed class HeadlessBrowser : IAsyncDisposable
{
    private readonly Process process;
    private readonly string profile;
    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// Incremented before use, so the first command has id 1. SendAsync matches replies by this
    /// number.
    /// </summary>
    private int nextId;

    private HeadlessBrowser(Process process, string profile)
    {
        this.process = process;
        this.profile = profile;
    }

    /// <summary>The browser's path, or null where none is installed.</summary>
    public static string? Find() =>
        new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Returns once the page's socket is connected, which does not mean that the page has finished
    /// loading; WaitForAsync is there to wait for content.
    /// </summary>
    public static async Task<HeadlessBrowser> OpenAsync(string browser, Uri page)
    {
        var profile = Path.Combine(Path.GetTempPath(), "tavrin-browser-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var start = new ProcessStartInfo(browser)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // Port 0 lets the browser pick a free port, which it writes into the profile folder, where
        // ConnectAsync reads it. A profile of its own also keeps this process apart from any
        // browser already running.
        foreach (var arg in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--remote-debugging-port=0", "--window-size=800,1100", "--user-data-dir=" + profile, page.ToString() })
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start)!;
        // Both redirected pipes have to be drained, even though the text is dropped, or the
        // browser would block once a pipe's buffer filled.
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var browserSession = new HeadlessBrowser(process, profile);
        // The caller has no object to dispose until this method returns, so a failed connection
        // must end the process and delete the profile here before the exception goes on.
        try
        {
            await browserSession.ConnectAsync(page);
        }
        catch
        {
            await browserSession.DisposeAsync();
            throw;
        }
        return browserSession;
    }

    /// <summary>Evaluates <paramref name="expression"/> in the page until it gives a value that <paramref name="wanted"/> accepts; fails after ten seconds.</summary>
    public async Task<string> WaitForAsync(string expression, Func<string, bool> wanted, string what)
    {
        var watch = Stopwatch.StartNew();
        string last = "";
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            last = await EvaluateAsync(expression);
            if (wanted(last))
            {
                return last;
            }
            await Task.Delay(50);
        }
        Assert.Fail($"The page never showed {what}; last seen: {last}");
        return last;
    }

    /// <summary>
    /// String(...) turns numbers, booleans and null into text in the page, so 3 comes back as "3"
    /// and null as "null". A reply without a value gives an empty string.
    /// </summary>
    public async Task<string> EvaluateAsync(string expression)
    {
        var result = await SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = $"String({expression})", ["returnByValue"] = true });
        return result?["result"]?["value"]?.GetValue<string>() ?? "";
    }

    /// <summary>
    /// Saves what the page shows as a PNG named <paramref name="name"/> in the folder TAVRIN_SCREENSHOTS names, for a
    /// person to look at; does nothing where it is not set.
    /// </summary>
    public async Task ScreenshotAsync(string name)
    {
        if (Environment.GetEnvironmentVariable("TAVRIN_SCREENSHOTS") is not { Length: > 0 } folder)
        {
            return;
        }
        var shot = await SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png" });
        Directory.CreateDirectory(folder);
        await File.WriteAllBytesAsync(Path.Combine(folder, name + ".png"), Convert.FromBase64String(shot!["data"]!.GetValue<string>()));
    }

    /// <summary>
    /// The socket also carries messages that are not the awaited reply, such as events without an
    /// id. They are read and dropped until the id matches, so two overlapping calls could discard
    /// each other's replies.
    /// </summary>
    private async Task<JsonNode?> SendAsync(string method, JsonObject parameters)
    {
        var id = ++nextId;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters };
        await socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        while (true)
        {
            var reply = JsonNode.Parse(await ReceiveAsync())!;
            if (reply["id"]?.GetValue<int>() == id)
            {
                return reply["result"];
            }
        }
    }

    private async Task ConnectAsync(Uri page)
    {
        var portFile = Path.Combine(profile, "DevToolsActivePort");
        var watch = Stopwatch.StartNew();
        // The file can exist before its content is written, so an empty one counts as not ready.
        while (!File.Exists(portFile) || new FileInfo(portFile).Length == 0)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15) || process.HasExited)
            {
                throw new InvalidOperationException("The browser did not open its debugging port.");
            }
            await Task.Delay(50);
        }
        // The first line holds the port; what follows it is not needed here.
        var port = (await File.ReadAllLinesAsync(portFile))[0].Trim();
        using var http = new HttpClient();
        string? target = null;
        // The port can answer before the page is listed, so the list is polled. The stopwatch runs
        // on from the wait above: if the port took 6 seconds, 9 remain for the page.
        while (target is null)
        {
            var list = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list"))!.AsArray();
            // The address is compared as exact text, so a page that redirects elsewhere at once
            // would not be found.
            target = list.FirstOrDefault(t => t?["type"]?.GetValue<string>() == "page" && t["url"]?.GetValue<string>() == page.ToString())?["webSocketDebuggerUrl"]?.GetValue<string>();
            if (target is null)
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "The browser never opened the page.");
                await Task.Delay(50);
            }
        }
        await socket.ConnectAsync(new Uri(target), CancellationToken.None);
    }

    /// <summary>
    /// Gathers a whole message, which may come in several parts; a screenshot easily exceeds the 64
    /// KiB buffer. Decoding waits for the last part, because a character of several bytes may be
    /// split between two. The ten-second limit applies to each part, not to the message.
    /// </summary>
    private async Task<string> ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var part = await socket.ReceiveAsync(buffer, new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token);
            message.Write(buffer, 0, part.Count);
            if (part.EndOfMessage)
            {
                return Encoding.UTF8.GetString(message.ToArray());
            }
        }
    }

    /// <summary>
    /// The process has to be gone before its profile is deleted, since it keeps files open there;
    /// its child processes are killed with it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        socket.Dispose();
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
        TestFolder.Delete(profile);
        await Task.CompletedTask;
    }
}
