/*
 * Checks which command lines LaunchOptions.Parse refuses, how the refusal begins, and what the
 * help text and the benchmark options promise.
 */
using Tavrin.Desktop;

namespace Tavrin.Game.Tests.Desktop;

public class LaunchOptionsTests
{
    [Theory]
    [InlineData("--headless --bench", "--bench")]
    [InlineData("--bench --headless", "--bench")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--size 80x100", "--size")]
    [InlineData("--replay run.replay --autoplay", "--replay")]
    [InlineData("--seed 3 --replay run.replay", "--replay")]
    [InlineData("--headless --replay", "--replay needs a value")]
    [InlineData("--daily --replay run.replay", "--replay")]
    [InlineData("--bench --daily", "--bench")]
    [InlineData("--bench-apart both", "--bench-apart takes game or replay")]
    [InlineData("--headless --bench-apart replay", "--bench")]
    [InlineData("--server ftp://x", "--server: A server's address begins with http://")]
    [InlineData("--server", "--server needs a value")]
    [InlineData("--open shop", "--open takes one of")]
    [InlineData("--open settings --daily", "--open")]
    public void OptionsThatCannotWorkTogetherAreRefused(string line, string named)
    {
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(line.Split(' ')));
        // Only the start of the message is compared, so the expected text names the option to
        // blame and leaves the rest free to change. A short start is loose: "--bench" would also
        // match a message that begins with "--bench-apart".
        Assert.StartsWith(named, e.Message);
    }

    [Fact]
    public void TheHelpSaysWhatHeadlessDoesAloneAndForHowLong()
    {
        Assert.Contains("idles on its start menu", LaunchOptions.Usage);
        Assert.Contains("one hour of game time", LaunchOptions.Usage);
        Assert.True(LaunchOptions.Parse(new[] { "--bench", "--size", "540x960" }).Bench);
        var apart = LaunchOptions.Parse(new[] { "--bench-apart", "game" });
        // Naming a part turns the benchmark on by itself, without --bench on the line.
        Assert.True(apart.Bench);
        Assert.Equal(BenchPart.Game, apart.BenchPart);
    }
}
