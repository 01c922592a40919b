namespace Tavrin.Engine.Services;

/// <summary>The online services' application instance: a handle a game keeps once the start-up check succeeded.</summary>
public sealed class ServicesApp
{
    public const string DefaultName = "[DEFAULT]";

    public ServicesApp(string name, ServiceOptions options)
    {
        Name = name;
        Options = options;
    }

    public string Name { get; }

    /// <summary>The connection settings; see <see cref="ServiceOptions"/> for how they are kept out of logs.</summary>
    public ServiceOptions Options { get; }

    public override string ToString() => Name;
}
