namespace Tavrin.Engine.Physics;

/// <summary>How the physics world finds candidate pairs of colliders before testing their shapes.</summary>
public enum PairSearch
{
    /// <summary>Sweep and prune along x: the cost follows the pairs whose x ranges overlap.</summary>
    SweepAndPrune,

    /// <summary>Every collider against every other; kept to measure the sweep against.</summary>
    AllPairs,
}
