using System.Collections.Concurrent;
using System.Reflection;

namespace Tavrin.Engine.Scene;

/// <summary>Compares two arrays of one value type element by element, without boxing where the type can say so.</summary>
internal static class ValueArrays
{
    private static readonly ConcurrentDictionary<Type, Func<Array, Array, bool>> comparers = new();
    private static readonly MethodInfo typed = typeof(ValueArrays).GetMethod(nameof(Typed), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static bool Same(Type elementType, Array a, Array b) =>
        comparers.GetOrAdd(elementType, static t => typed.MakeGenericMethod(t).CreateDelegate<Func<Array, Array, bool>>())(a, b);

    private static bool Typed<T>(Array a, Array b) =>
        ((ReadOnlySpan<T>)(T[])a).SequenceEqual((T[])b, EqualityComparer<T>.Default);
}
