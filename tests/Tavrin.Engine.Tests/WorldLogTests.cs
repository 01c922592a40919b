/*
 * Checks that a world's minimum level filters its log lines before they reach the providers, and
 * that the lines that pass go to both providers and into the world's counts.
 */
using Microsoft.Extensions.Logging;
using Tavrin.Testing;

namespace Tavrin.Engine.Tests;

public class WorldLogTests
{
    /// <summary>
    /// Gives the same logger for each category, so one list holds all that the provider receives.
    /// </summary>
    private sealed class Recording : ILoggerProvider
    {
        public RecordingLogger Logger { get; } = new();

        public ILogger CreateLogger(string categoryName) => Logger;

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Four lines are written, one per level from debug to error, so Information drops one, Warning
    /// two and Debug none. The exact counts also require the world to add no such lines itself.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Information, 3)]
    [InlineData(LogLevel.Warning, 2)]
    [InlineData(LogLevel.Debug, 4)]
    public void LinesBelowTheWorldsLevelReachNoOutputAndTheRestReachEveryOneAndTheCount(LogLevel minimum, int delivered)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));
        var first = new Recording();
        var second = new Recording();
        try
        {
            // The world is disposed before the lines are compared and its folder is deleted.
            using (var world = new World(new WorldOptions { DataDirectory = folder, MinimumLevel = minimum, LoggerProviders = new ILoggerProvider[] { first, second } }))
            {
                world.Log.LogDebug("debug");
                world.Log.LogInformation("information");
                world.Log.LogWarning("warning");
                world.Log.LogError("error");

                Assert.Equal(minimum <= LogLevel.Information ? 1 : 0, world.LogCounts.Information);
                Assert.Equal((1, 1), (world.LogCounts.Warning, world.LogCounts.Error));
            }
            Assert.Equal(delivered, first.Logger.Lines.Count);
            Assert.Equal(first.Logger.Lines, second.Logger.Lines);
            Assert.Equal("error", first.Logger.Lines[^1].Text);
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }
}
