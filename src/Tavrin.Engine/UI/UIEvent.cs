namespace Tavrin.Engine.UI;

/// <summary>
/// A list of handlers a control calls, in the order they were added (a button's click). Game code and scene wiring
/// add handlers. When a template is copied, handlers bound to a method of a component or object inside the template
/// are bound to the same method of the copy; other handlers (lambdas, outside objects) are kept as they are.
/// A handler may add or remove handlers while the event runs; the change applies from the next call.
/// </summary>
public sealed class UIEvent
{
    private Action[] handlers = Array.Empty<Action>();

    public int HandlerCount => handlers.Length;

    public void AddListener(Action handler) => handlers = [.. handlers, handler];

    public void RemoveListener(Action handler)
    {
        var index = Array.IndexOf(handlers, handler);
        if (index >= 0)
        {
            handlers = [.. handlers.AsSpan(0, index), .. handlers.AsSpan(index + 1)];
        }
    }

    public void RemoveAllListeners() => handlers = Array.Empty<Action>();

    /// <summary>Calls every handler in order.</summary>
    public void Invoke()
    {
        var current = handlers;
        foreach (var handler in current)
        {
            handler();
        }
    }

    /// <summary>Takes the handlers of <paramref name="source"/>, bound into a copied hierarchy through <paramref name="remap"/>.</summary>
    public void CopyFrom(UIEvent source, Func<object?, object?> remap) => handlers = UIEventCopy.Remap(source.handlers, remap);
}
