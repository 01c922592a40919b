namespace Tavrin.Engine.Services;

/// <summary>How the online services' start-up check ended; only <see cref="Available"/> (0) means they can be used.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableOther,
}
