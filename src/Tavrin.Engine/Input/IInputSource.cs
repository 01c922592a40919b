namespace Tavrin.Engine.Input;

/// <summary>A host's devices, asked once per frame at the input step.</summary>
public interface IInputSource
{
    InputSample Sample();
}
