using Tavrin.Engine.Scene;

namespace Tavrin.Game.Content;

/// <summary>The online services' managers: sign-in, analytics and the high-score store, on one object.</summary>
public static class OnlineContent
{
    public static void Build(Scene scene)
    {
        var services = scene.CreateObject("Online Services");
        services.AddComponent<AuthController>();
        services.AddComponent<AnalyticsController>();
        services.AddComponent<DatabaseManager>();
    }
}
