namespace Tavrin.Engine.Services;

/// <summary>The analytics event logger: events by name, without parameters; reports nothing back.</summary>
public interface IAnalytics
{
    /// <summary>Logs one event named <paramref name="name"/> (letters, digits and "_", starting with a letter, at most 40).</summary>
    void LogEvent(string name);
}
