namespace Tavrin.Engine.Scene;

/// <summary>A value held by a component field that instantiation copies instead of sharing (curves, gradients).</summary>
public interface ICopyable
{
    object CopyForInstance();
}
