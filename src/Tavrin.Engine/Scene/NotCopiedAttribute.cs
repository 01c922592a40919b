namespace Tavrin.Engine.Scene;

/// <summary>Marks a public field that instantiation leaves at its constructor default (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}
