namespace Tavrin.Engine.Services;

/// <summary>How a shown advert closed, in the advertising service's order.</summary>
public enum AdvertResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
