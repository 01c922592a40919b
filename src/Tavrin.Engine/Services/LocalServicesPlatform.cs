namespace Tavrin.Engine.Services;

/// <summary>
/// The embedded services' start-up: nothing to install, so the check reports available from a worker thread (as a
/// real check would complete), unless the mode is <see cref="LocalServicesMode.Unavailable"/>.
/// </summary>
public sealed class LocalServicesPlatform : IServicesPlatform
{
    private readonly LocalServicesMode mode;
    private int checks;

    public LocalServicesPlatform(LocalServicesMode mode, ServiceOptions options)
    {
        this.mode = mode;
        DefaultInstance = new ServicesApp(ServicesApp.DefaultName, options);
    }

    public ServicesApp DefaultInstance { get; }

    /// <summary>How many checks were started.</summary>
    public int Checks => Volatile.Read(ref checks);

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Interlocked.Increment(ref checks);
        return Task.Run(() => mode == LocalServicesMode.Unavailable ? DependencyStatus.UnavailableMissing : DependencyStatus.Available);
    }
}
