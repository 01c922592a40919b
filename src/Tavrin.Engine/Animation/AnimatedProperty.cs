namespace Tavrin.Engine.Animation;

/// <summary>What an animation track drives on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>Offset along x from the object's resting place (an interface element's animated offset).</summary>
    PositionX,

    /// <summary>Offset along y from the object's resting place.</summary>
    PositionY,

    /// <summary>Local scale along x.</summary>
    ScaleX,

    /// <summary>Local scale along y.</summary>
    ScaleY,

    /// <summary>Local rotation about z, in degrees (counter-clockwise).</summary>
    Rotation,

    /// <summary>Red of the first graphic (label or image) on the object.</summary>
    ColorR,

    ColorG,

    ColorB,

    /// <summary>Alpha of the first graphic on the object.</summary>
    ColorA,

    /// <summary>Alpha of the canvas group on the object.</summary>
    GroupAlpha,
}
