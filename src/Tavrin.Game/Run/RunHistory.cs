namespace Tavrin.Game.Run;

/// <summary>The runs the current world finished, oldest first, with totals the session report needs.</summary>
public static class RunHistory
{
    private sealed class State
    {
        public readonly List<RunRecord> Runs = new();
        public int MissionsCompleted;
    }

    private static State Here => WorldState.Of<State>();

    public static IReadOnlyList<RunRecord> Runs => Here.Runs;

    /// <summary>Missions the current world completed.</summary>
    public static int MissionsCompleted
    {
        get => Here.MissionsCompleted;
        set => Here.MissionsCompleted = value;
    }

    public static void Add(RunRecord run) => Here.Runs.Add(run);

    public static void Clear()
    {
        var here = Here;
        here.Runs.Clear();
        here.MissionsCompleted = 0;
    }
}
