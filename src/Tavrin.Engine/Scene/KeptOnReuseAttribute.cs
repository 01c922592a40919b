namespace Tavrin.Engine.Scene;

/// <summary>
/// Marks a component's field whose object a reused copy keeps as it is (see <see cref="SceneObject.Pooled"/>): the
/// component puts it back in order itself, in <see cref="Component.PrepareForReuse"/> or when it is copied.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute
{
}
