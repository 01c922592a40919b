namespace Tavrin.Engine.Animation;

/// <summary>The kinds of animator parameters.</summary>
public enum AnimatorParameterKind
{
    /// <summary>Stays as set until set again.</summary>
    Bool,

    /// <summary>Set once, cleared by the transition it fires.</summary>
    Trigger,
}
