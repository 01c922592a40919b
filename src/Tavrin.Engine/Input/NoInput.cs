namespace Tavrin.Engine.Input;

/// <summary>An input source with nothing attached: the pointer is never down, no key or pad.</summary>
public sealed class NoInput : IInputSource
{
    public InputSample Sample() => new() { TypedText = "" };
}
