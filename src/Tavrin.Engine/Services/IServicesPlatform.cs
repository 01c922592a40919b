namespace Tavrin.Engine.Services;

/// <summary>The online services' own start-up: a check that their dependencies are present, and their application instance.</summary>
public interface IServicesPlatform
{
    /// <summary>
    /// Starts the check (fixing what it can) and returns at once. The task may complete on a worker thread: a game
    /// posts what it does with the status onto <see cref="World.MainThread"/>.
    /// </summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default application instance; meaningful once a check reported <see cref="DependencyStatus.Available"/>.</summary>
    ServicesApp DefaultInstance { get; }
}
