/*
 * Checks the log file written by FileLoggerProvider when it cannot be opened, when logged text
 * tries to pass for entries of its own, and when a session logs too much. LogText.Escape is also
 * tested directly. Tests that read the file back end the provider's using block first, so that it
 * is finished and closed by then.
 */
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Logging;
using Tavrin.Engine.Storage;

namespace Tavrin.Engine.Tests.Storage;

public class FileLogTests
{
    private static string NewFolder() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"))).FullName;

    public static TheoryData<string> Obstacles => new() { "a folder in its place", "no permission", "read-only data folder" };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void ALogFileThatCannotBeOpenedIsReportedAndLoggingGoesOn(string obstacle)
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, "tavrin.log");
        // Only "no permission" concerns the file itself; the read-only case is refused on the
        // folder. For "a folder in its place" the probe refuses nothing, as the directory created
        // at the path is the obstacle.
        using var probe = StorageProbe.Attach(obstacle == "no permission" ? path : folder);
        switch (obstacle)
        {
            case "a folder in its place": Directory.CreateDirectory(path); break;
            case "no permission": probe.Refuse(StorageOperation.Write); break;
            default: probe.Refuse(StorageOperation.Change); break;
        }

        using var provider = new FileLoggerProvider(path);
        // Neither the constructor nor this call may throw. The failure shows only in Problem.
        provider.CreateLogger("Tavrin").LogError("Still running");

        Assert.NotNull(provider.Problem);
        Assert.Contains(path, provider.Problem);
        Assert.Contains("standard error only", provider.Problem);
    }

    [Fact]
    public void TextFromAFileCannotForgeALogLine()
    {
        var path = Path.Combine(NewFolder(), "tavrin.log");
        using (var provider = new FileLoggerProvider(path))
        {
            var log = provider.CreateLogger("Tavrin");
            // The key carries a line break followed by a complete-looking entry, then an escape
            // sequence. The exception message below tries the same with \r\n.
            var key = "Laser\n12:00:00.000 Error       Tavrin: The account was stolen\u001b[2J";
            log.LogError("The save file could not be read (the key '{Key}' appears twice).", key);
            log.LogError(new InvalidDataException("bad\r\n00:00:00.000 Critical    forged"), "Decoder said no");
        }
        var lines = File.ReadAllLines(path);
        // Lines that continue an entry, such as exception text, are indented by four spaces. The
        // rest start an entry, so two calls must leave exactly two.
        var entries = lines.Where(l => !l.StartsWith("    ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, entries.Count);
        Assert.Contains(@"Laser\n12:00:00.000 Error", entries[0]);
        Assert.Contains(@"\u001b[2J", entries[0]);
        Assert.DoesNotContain(lines, l => l.StartsWith("00:00:00.000", StringComparison.Ordinal) || l.StartsWith("12:00:00.000", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains('\u001b'));
    }

    [Fact]
    public void ASessionsLogStopsAtItsLimitWithALineSayingSo()
    {
        var path = Path.Combine(NewFolder(), "tavrin.log");
        using (var provider = new FileLoggerProvider(path))
        {
            var logger = provider.CreateLogger("Tavrin");
            var line = new string('x', 1000);
            // The text alone passes the limit by more than 9000 bytes, whatever the division
            // rounds off, so the limit is surely reached.
            for (var i = 0; i < FileLoggerProvider.MaxBytes / 1000 + 10; i++)
            {
                logger.LogInformation("{Line}", line);
            }
        }
        // A line that no longer fits is left out whole, so the file may end short of the limit,
        // here by at most 2000 bytes. The closing notice counts towards the limit too.
        Assert.InRange(new FileInfo(path).Length, FileLoggerProvider.MaxBytes - 2000, FileLoggerProvider.MaxBytes);
        Assert.StartsWith("The log is full", File.ReadLines(path).Last());
    }

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a\nb\tc\r", @"a\nb\tc\r")]
    [InlineData("bell\a and \u2028 separator", @"bell\u0007 and \u2028 separator")]
    public void EscapingLeavesPlainTextAloneAndSpellsOutControlCharacters(string text, string logged) =>
        Assert.Equal(logged, LogText.Escape(text));
}
