namespace Tavrin.Engine.Physics;

/// <summary>How the physics world finds candidate pairs of colliders before testing their shapes.</summary>
public enum PairSearch
{
    /// <summary>Sweep and prune along the axis of wider spread: the cost follows the pairs whose ranges on it overlap.</summary>
    SweepAndPrune,

    /// <summary>Every collider against every other; kept to measure the sweep against.</summary>
    AllPairs,
}
