namespace Tavrin.Game.Run;

/// <summary>The runs finished in this process, oldest first, with totals the session report needs.</summary>
public static class RunHistory
{
    private static readonly List<RunRecord> runs = new();

    public static IReadOnlyList<RunRecord> Runs => runs;

    /// <summary>Missions completed in this process.</summary>
    public static int MissionsCompleted { get; set; }

    public static void Add(RunRecord run) => runs.Add(run);

    public static void Clear()
    {
        runs.Clear();
        MissionsCompleted = 0;
    }
}
