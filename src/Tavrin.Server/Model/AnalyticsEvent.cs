namespace Tavrin.Server.Model;

/// <summary>One analytics event sent by a game: its name only.</summary>
public sealed record AnalyticsEvent(string? Name);
