using System.Runtime.CompilerServices;

namespace Tavrin.Engine.Scene;

/// <summary>A component's place in each of the scene's per-frame call lists (−1 when not in one), kept inside the component.</summary>
[InlineArray(4)]
internal struct ListSlots
{
    private int first;
}
