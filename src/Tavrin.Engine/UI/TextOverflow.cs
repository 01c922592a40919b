namespace Tavrin.Engine.UI;

/// <summary>What a label does with lines that do not fit its rectangle's height.</summary>
public enum TextOverflow
{
    /// <summary>All lines are laid out, running past the rectangle.</summary>
    Overflow,

    /// <summary>Only the lines that fit whole are laid out (at least the first).</summary>
    Truncate,
}
