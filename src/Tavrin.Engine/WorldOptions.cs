using Microsoft.Extensions.Logging;
using Tavrin.Engine.Input;

namespace Tavrin.Engine;

/// <summary>How a world is set up by its host.</summary>
public sealed class WorldOptions
{
    /// <summary>The folder for preferences and save files; tests pass a fresh temporary folder.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Seed of the world's one random source; null draws one from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Extra log outputs (console, file); the world always counts lines per level.</summary>
    public IReadOnlyList<ILoggerProvider> LoggerProviders { get; init; } = Array.Empty<ILoggerProvider>();

    public IInputSource Input { get; init; } = new NoInput();

    /// <summary>Size of the game view in pixels.</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>Lowest level written to the log outputs.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Information;
}
