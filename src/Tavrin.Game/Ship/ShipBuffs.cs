using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Ship;

/// <summary>
/// The ship's running buffs, oldest first, and the objects that belong to them: the shield while any "Shield"
/// buff runs and the laser beam while the "Laser" buff runs. While the laser fires every other buff stands
/// still, so the player does not lose pickup time to it.
/// </summary>
public class ShipBuffs : Component
{
    /// <summary>The buff that raises the shield, and the name the shield's object takes on the ship.</summary>
    public const string ShieldBuff = "Shield";
    public const string ShieldCopyName = ShieldBuff + SceneObject.CopySuffix;

    private const string LaserBuff = "Laser";
    private const string LaserCopyName = LaserBuff + SceneObject.CopySuffix;

    public SceneObject? shield;

    [NotCopied]
    public List<Buff> Active = new();

    // Reused each frame for the walk, so buffs can end during it without a fresh list per frame.
    private readonly List<Buff> walk = new();

    // Buffs that have ended, handed out again for later pickups.
    private readonly Stack<Buff> ended = new();

    public bool Contains(string item)
    {
        for (var i = 0; i < Active.Count; i++)
        {
            if (Active[i].GetName() == item)
            {
                return true;
            }
        }
        return false;
    }

    public void AddBuff(string buff, int time)
    {
        Active.Add(ended.TryPop(out var spare) ? spare.Begin(buff, time) : new Buff(buff, time));
        if (buff == ShieldBuff && Transform.Find(ShieldCopyName) is null && shield is not null)
        {
            Instantiate(shield, Transform);
        }
    }

    /// <summary>Removes the shield or beam of a buff that ended, unless another buff of that name still runs.</summary>
    public void RemoveBuff(string buff)
    {
        if (buff != LaserBuff && buff != ShieldBuff)
        {
            return;
        }
        var child = Transform.Find(buff == LaserBuff ? LaserCopyName : ShieldCopyName);
        if (child is not null && !Contains(buff))
        {
            Destroy(child.SceneObject);
        }
    }

    public void ClearBuffs()
    {
        foreach (var buff in Active)
        {
            ended.Push(buff);
        }
        Active.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var name = children[i].SceneObject.Name;
            if (name.Contains("Shield") || name.Contains("Laser"))
            {
                Destroy(children[i].SceneObject);
            }
        }
    }

    // A ship brought back after a continue starts without buffs, shield or beam.
    protected override void OnEnabled() => ClearBuffs();

    protected override void OnContactBegin(Collider other)
    {
        if (other.Tag == GameTags.Pickup && other.GetComponent<Pickup>() is { } pickup)
        {
            AddBuff(pickup.Name, pickup.Time);
        }
    }

    protected override void OnFrame()
    {
        walk.Clear();
        walk.AddRange(Active);
        var step = Time.DeltaTime;
        foreach (var buff in walk)
        {
            if (Contains(LaserBuff) && buff.GetName() != LaserBuff)
            {
                continue;
            }
            buff.Tick(step);
            if (buff.IsFinished)
            {
                Active.Remove(buff);
                RemoveBuff(buff.GetName());
                ended.Push(buff);
            }
        }
    }
}
