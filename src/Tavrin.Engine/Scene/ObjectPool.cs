namespace Tavrin.Engine.Scene;

/// <summary>
/// A scene's destroyed objects kept to be made into later copies, by the template they were first copied from and
/// their makeup (see <see cref="SceneObject.Pooled"/>): a copy of one template then finds its arrays and lists already
/// holding what the template's hold, and makes none anew. An object is handed out again only after a while: <see cref="QuietFrames"/> frames and two physics steps after
/// it was destroyed, so every part of the engine has let it go (the physics world ends its contacts and drops it at
/// its next step, the visibility pass at its next frame) and code still holding it has seen it gone. Oldest first.
/// </summary>
internal sealed class ObjectPool
{
    /// <summary>Frames an object stays out of use once destroyed.</summary>
    public const int QuietFrames = 60;

    /// <summary>Most objects kept of one template and makeup; more are let go.</summary>
    private const int MostKept = 4096;

    private readonly Dictionary<(SceneObject Origin, Makeup Makeup), Queue<Retired>> kept = new();

    /// <summary>Objects handed out again so far.</summary>
    public int Reused { get; private set; }

    /// <summary>Keeps a destroyed object, stamped with the scene's frame and physics step counts.</summary>
    public void Retire(SceneObject obj, SceneObject origin, Makeup makeup, long frame, long step)
    {
        if (!kept.TryGetValue((origin, makeup), out var queue))
        {
            queue = new Queue<Retired>();
            kept[(origin, makeup)] = queue;
        }
        if (queue.Count >= MostKept)
        {
            return;
        }
        queue.Enqueue(new Retired(obj, frame, step));
    }

    /// <summary>The longest-kept object of the template and makeup that has been out of use long enough, or null.</summary>
    public SceneObject? Take(SceneObject origin, Makeup makeup, long frame, long step)
    {
        if (!kept.TryGetValue((origin, makeup), out var queue) || !queue.TryPeek(out var oldest)
            || frame - oldest.Frame < QuietFrames || step - oldest.Step < 2)
        {
            return null;
        }
        queue.Dequeue();
        Reused++;
        return oldest.Object;
    }

    public void Clear() => kept.Clear();

    private readonly record struct Retired(SceneObject Object, long Frame, long Step);
}
