namespace Tavrin.Engine.Services;

/// <summary>Settings of the embedded advert service.</summary>
public sealed record LocalAdvertSettings
{
    /// <summary>Real seconds from initialisation until a placement is ready.</summary>
    public double LoadSeconds { get; init; } = 0.5;

    /// <summary>Real seconds a test advert runs before it counts as watched to the end.</summary>
    public double ShowSeconds { get; init; } = 5.0;

    public AdvertMode Mode { get; init; } = AdvertMode.Normal;

    /// <summary>The placements announced as ready once loaded; every placement can be shown once loaded.</summary>
    public IReadOnlyList<string> Placements { get; init; } = Array.Empty<string>();

    /// <summary>
    /// The settings from the environment: TAVRIN_ADS set to "fail" makes every advert fail, "never" keeps every
    /// placement unready; anything else (or nothing) is normal.
    /// </summary>
    public static LocalAdvertSettings FromEnvironment()
    {
        var mode = Environment.GetEnvironmentVariable("TAVRIN_ADS")?.Trim().ToLowerInvariant() switch
        {
            "fail" => AdvertMode.Fail,
            "never" => AdvertMode.NeverReady,
            _ => AdvertMode.Normal,
        };
        return new LocalAdvertSettings { Mode = mode };
    }
}
