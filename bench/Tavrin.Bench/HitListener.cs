using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Bench;

/// <summary>
/// A contact handler that looks at the other side's tag, as the game's hit handlers do; a shot that hits an enemy is
/// spent (switched off after the step, as the game's shots are destroyed at the end of their frame).
/// </summary>
public sealed class HitListener : Component
{
    private static readonly List<SceneObject> Spent = new();

    protected internal override void OnContactBegin(Collider other)
    {
        if (Tag == "PlayerFire" && other.Tag == "Enemy" && SceneObject.ActiveSelf)
        {
            Spent.Add(SceneObject);
        }
    }

    /// <summary>Switches off the shots that hit something in the last step.</summary>
    public static void Spend()
    {
        foreach (var shot in Spent)
        {
            shot.SetActive(false);
        }
        Spent.Clear();
    }
}
