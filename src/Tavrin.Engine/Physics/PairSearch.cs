namespace Tavrin.Engine.Physics;

/// <summary>How the physics world finds candidate pairs of colliders before testing their shapes.</summary>
public enum PairSearch
{
    /// <summary>A uniform grid sized to the colliders: the cost follows the pairs that share a cell.</summary>
    Grid,

    /// <summary>Every collider against every other; kept to measure the grid against.</summary>
    AllPairs,
}
