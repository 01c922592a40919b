namespace Tavrin.Engine.Scene;

/// <summary>Marks a non-public field whose value instantiation copies, as it copies public fields.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
