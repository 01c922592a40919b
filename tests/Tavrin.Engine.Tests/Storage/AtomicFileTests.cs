/*
 * Tests the removal of temporary files left by writes that were cut off. Such a file is named
 * after its target, the writing process and a random id, and that name together with the file's
 * age decides whether it may go. The tests call the cleanup directly, then through
 * PreferenceStore, then through the start of a whole world.
 */
using Tavrin.Engine.Storage;

namespace Tavrin.Engine.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void LeftoversOfKilledWritesAreRemovedAndLiveOnesKept()
    {
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"))).FullName;
        var path = Path.Combine(folder, "save.binary");
        AtomicFile.WriteAllText(path, "kept");
        string Temporary(int process) => Path.Combine(folder, $".save.binary.{process}.{Guid.NewGuid():N}.tmp");
        // A process id no system hands out, so its writer is surely gone.
        var dead = Enumerable.Range(0, 5).Select(_ => Temporary(int.MaxValue - 1)).ToList();
        // The live and stale files carry the same process id and differ only in age, so the stale
        // one can only be removed for being old.
        var live = Temporary(1);
        var stale = Temporary(1);
        var own = Temporary(Environment.ProcessId);
        // The writer is gone here too, but the file belongs to another target, so a cleanup for
        // save.binary must leave it.
        var other = Path.Combine(folder, $".preferences.json.{int.MaxValue - 1}.{Guid.NewGuid():N}.tmp");
        foreach (var file in dead.Append(live).Append(stale).Append(own).Append(other))
        {
            File.WriteAllText(file, "half");
        }
        // One minute past LeftoverAge, to be clearly beyond the limit.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - AtomicFile.LeftoverAge - TimeSpan.FromMinutes(1));

        // Five files of the dead process and the stale one make six.
        Assert.Equal(6, AtomicFile.RemoveLeftovers(path));

        Assert.All(dead.Append(stale), f => Assert.False(File.Exists(f)));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(own));
        Assert.True(File.Exists(other));
        Assert.Equal("kept", File.ReadAllText(path));
    }

    [Fact]
    public void AStoredFileClearsLeftoversWhenItIsRead()
    {
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"))).FullName;
        var path = Path.Combine(folder, "preferences.json");
        var leftover = Path.Combine(folder, $".preferences.json.{int.MaxValue - 1}.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(leftover, "{ \"half");
        // The constructor alone must do the cleanup, so the store is not kept.
        new PreferenceStore(path, new RecordingLogger());
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void AWorldStartClearsLeftoversThroughoutItsDataFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));
        var replays = Directory.CreateDirectory(Path.Combine(folder, "Tavrin", "replays")).FullName;
        string Leftover(string where, string name) => Path.Combine(where, $".{name}.{int.MaxValue - 1}.{Guid.NewGuid():N}.tmp");
        // One leftover at each of three depths shows that the cleanup goes down into subfolders.
        var gone = new[] { Leftover(folder, "database.json"), Leftover(Path.Combine(folder, "Tavrin"), "save.binary"), Leftover(replays, "run-1.replay") };
        // It ends in .tmp but has no process or random id in its name, so it is not taken for a
        // leftover.
        var mine = Path.Combine(replays, ".notes.tmp");
        foreach (var file in gone.Append(mine))
        {
            File.WriteAllText(file, "half");
        }

        using var world = Tavrin.Engine.Hosting.HeadlessHost.Create(folder).World;

        Assert.All(gone, f => Assert.False(File.Exists(f)));
        Assert.True(File.Exists(mine));
    }
}
