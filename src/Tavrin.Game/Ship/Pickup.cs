using System.Collections.Concurrent;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game.Ship;

/// <summary>
/// A pickup dropped by a destroyed enemy. Its object's name is the buff it gives; touching the ship gives that
/// buff for <see cref="Time"/> seconds and leaves <see cref="PickupEffect"/> behind.
/// </summary>
public class Pickup : Component
{
    public delegate void GotDelegate(string name, int time);

    public SceneObject? PickupEffect;

    [NotCopied]
    public new string Name = "";

    /// <summary>Raised when the ship collects a pickup, with the buff's name and seconds.</summary>
    public static event GotDelegate? Got
    {
        add => WorldState.Of<Events>().Got += value;
        remove => WorldState.Of<Events>().Got -= value;
    }

    // The current world's listeners.
    private sealed class Events
    {
        public GotDelegate? Got;
    }

    /// <summary>
    /// The buff's seconds; lengthened by the buff's upgrade level when the pickup appears. In this class
    /// <c>Time</c> is this number, not the game clock: read the clock as <see cref="GameClock"/>.
    /// </summary>
    public new int Time = 3;

    /// <summary>The game clock, which <see cref="Time"/> hides in this class.</summary>
    protected GameClock GameClock => base.Time;

    // The buff names of the pickups' object names, worked out once per name.
    private static readonly ConcurrentDictionary<string, string> buffNames = new();

    private static string BuffNameOf(string objectName)
    {
        if (!buffNames.TryGetValue(objectName, out var name))
        {
            name = buffNames.GetOrAdd(objectName, static n => n.Replace(SceneObject.CopySuffix, ""));
        }
        return name;
    }

    protected override void OnCreated()
    {
        Name = BuffNameOf(SceneObject.Name);
        // No pickup stays in play for a buff that is already running.
        if (CurrentScene.FindFirst<ShipBuffs>() is { } buffs && buffs.Contains(Name))
        {
            Destroy(SceneObject);
        }
        Time += 2 * Upgrades.InEffect(Name);
    }

    protected override void OnContactBegin(Collider other)
    {
        // The ship collects; its shield, also tagged "Player", does not.
        if (other.Tag != GameTags.Player || other.Name == ShipBuffs.ShieldCopyName)
        {
            return;
        }
        Destroy(SceneObject);
        if (PickupEffect is not null)
        {
            Instantiate(PickupEffect, Transform.Position, Transform.Rotation);
        }
        WorldState.Of<Events>().Got?.Invoke(Name, Time);
    }
}
