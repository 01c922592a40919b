using Tavrin.Engine;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Services;

namespace Tavrin.Game.Online;

/// <summary>Logs the game's analytics events: run start and end, completed missions, sign-in and coins spent, all without parameters.</summary>
public sealed class AnalyticsController : Component
{
    public const string CompletedMissionEvent = "completed_mission";

    protected override void OnEnabled()
    {
        GameController.GameBegin += LogGameBegin;
        GameController.GameEnd += LogGameEnd;
        Mission.MissionComplete += LogMissionComplete;
    }

    protected override void OnDisabled()
    {
        GameController.GameBegin -= LogGameBegin;
        GameController.GameEnd -= LogGameEnd;
        Mission.MissionComplete -= LogMissionComplete;
    }

    public void LogGameBegin() => Send(AnalyticsEvents.LevelStart);

    public void LogGameEnd() => Send(AnalyticsEvents.LevelEnd);

    /// <summary>A mission reached its target; which one is not reported.</summary>
    public void LogMissionComplete(Mission mission) => Send(CompletedMissionEvent);

    public static void LoggedIn() => Send(AnalyticsEvents.Login);

    public static void LogSpendCurrency() => Send(AnalyticsEvents.SpendVirtualCurrency);

    private static void Send(string name) => World.Current?.GetService<IAnalytics>()?.LogEvent(name);
}
