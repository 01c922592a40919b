namespace Tavrin.Engine.UI;

/// <summary>A list of handlers that take a value (a slider's new value, an input field's text); see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] handlers = Array.Empty<Action<T>>();

    public int HandlerCount => handlers.Length;

    public void AddListener(Action<T> handler) => handlers = [.. handlers, handler];

    public void RemoveListener(Action<T> handler)
    {
        var index = Array.IndexOf(handlers, handler);
        if (index >= 0)
        {
            handlers = [.. handlers.AsSpan(0, index), .. handlers.AsSpan(index + 1)];
        }
    }

    public void RemoveAllListeners() => handlers = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var current = handlers;
        foreach (var handler in current)
        {
            handler(value);
        }
    }

    public void CopyFrom(UIEvent<T> source, Func<object?, object?> remap) => handlers = UIEventCopy.Remap(source.handlers, remap);
}
