namespace Tavrin.Engine.Scene;

/// <summary>
/// The components that take one per-frame call, in the order they were enabled. Removal leaves a hole that is
/// compacted after the walk, so the list can change while it is being walked: components added during a walk
/// are first visited on the next walk, removed ones are skipped at once.
/// </summary>
internal sealed class ComponentList
{
    private readonly int slot;
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private int walking;

    public ComponentList(int slot) => this.slot = slot;

    public int Count => count - holes;

    public void Add(Component component)
    {
        if (component.listIndex[slot] >= 0)
        {
            return;
        }
        if (count == items.Length)
        {
            Compact();
            if (count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }
        }
        component.listIndex[slot] = count;
        items[count++] = component;
    }

    public void Remove(Component component)
    {
        var index = component.listIndex[slot];
        if (index < 0)
        {
            return;
        }
        items[index] = null;
        component.listIndex[slot] = -1;
        holes++;
    }

    /// <summary>Calls <paramref name="call"/> on every component present when the walk began and still present.</summary>
    public void Walk(Action<Component> call)
    {
        walking++;
        var end = count;
        try
        {
            for (var i = 0; i < end; i++)
            {
                var component = items[i];
                if (component is not null)
                {
                    call(component);
                }
            }
        }
        finally
        {
            walking--;
        }
        if (walking == 0 && holes > 0)
        {
            Compact();
        }
    }

    public void Clear()
    {
        for (var i = 0; i < count; i++)
        {
            if (items[i] is { } component)
            {
                component.listIndex[slot] = -1;
            }
            items[i] = null;
        }
        count = 0;
        holes = 0;
    }

    private void Compact()
    {
        if (walking > 0 || holes == 0)
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var component = items[read];
            if (component is null)
            {
                continue;
            }
            component.listIndex[slot] = write;
            items[write++] = component;
        }
        for (var i = write; i < count; i++)
        {
            items[i] = null;
        }
        count = write;
        holes = 0;
    }
}
