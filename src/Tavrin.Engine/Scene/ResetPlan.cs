using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tavrin.Engine.Scene;

/// <summary>
/// How a component of one type is put back to what its constructor made, so a copy can be made into an object that
/// was destroyed (see <see cref="SceneObject.Pooled"/>) and be the same as a new one. Compiled once per type from
/// two components made with the constructor: every field a copy does not take is set back to their value, and an
/// object each component makes for itself (a list, an array) is emptied or refilled in place rather than shared.
/// A field holding any other object of the component's own cannot be put back this way: the type is then refused
/// (<see cref="Refusal"/> says why) unless the field is marked <see cref="KeptOnReuseAttribute"/>.
/// </summary>
internal sealed class ResetPlan
{
    private static readonly MethodInfo arrayCopy = typeof(Array).GetMethod(nameof(Array.Copy), new[] { typeof(Array), typeof(Array), typeof(int) })!;

    private ResetPlan(Action<Component>? reset, string? refusal)
    {
        Reset = reset;
        Refusal = refusal;
    }

    /// <summary>Puts a component of the type back to its constructor's state, the fields a copy takes aside; null when there is nothing to do.</summary>
    public Action<Component>? Reset { get; }

    /// <summary>Why components of the type cannot be reused, or null when they can.</summary>
    public string? Refusal { get; }

    public static ResetPlan For(Type type, Func<Component> create)
    {
        var first = create();
        var second = create();
        var copied = new HashSet<FieldInfo>(CopyPlan.CopiedFields(type));
        var parameter = Expression.Parameter(typeof(Component), "component");
        var target = Expression.Variable(type, "target");
        var body = new List<Expression> { Expression.Assign(target, Expression.Convert(parameter, type)) };
        var refusals = new List<string>();
        for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (copied.Contains(field) || field.IsDefined(typeof(KeptOnReuseAttribute)))
                {
                    continue;
                }
                var step = StepFor(field, target, field.GetValue(first), field.GetValue(second), out var refusal);
                if (refusal is not null)
                {
                    refusals.Add(refusal);
                }
                else if (step is not null)
                {
                    body.Add(step);
                }
            }
        }
        if (refusals.Count > 0)
        {
            return new ResetPlan(null, $"{type.Name} cannot be reused: {string.Join("; ", refusals)}.");
        }
        if (body.Count == 1)
        {
            return new ResetPlan(null, null);
        }
        var reset = Expression.Lambda<Action<Component>>(Expression.Block(new[] { target }, body), parameter).Compile();
        return new ResetPlan(reset, null);
    }

    private static Expression? StepFor(FieldInfo field, ParameterExpression target, object? first, object? second, out string? refusal)
    {
        refusal = null;
        var fieldType = field.FieldType;
        var access = Expression.Field(target, field);
        var isReadOnly = field.IsInitOnly;
        if (fieldType.IsValueType)
        {
            if (isReadOnly)
            {
                return null;
            }
            if (ContainsReferences(fieldType) && !Equals(first, second))
            {
                refusal = $"the value '{field.Name}' holds objects made with each component";
                return null;
            }
            return Expression.Assign(access, Expression.Constant(first, fieldType));
        }
        if (first is null && second is null)
        {
            return isReadOnly ? null : Expression.Assign(access, Expression.Constant(null, fieldType));
        }
        if (first is string || ReferenceEquals(first, second))
        {
            // One object for every component (a shared empty array, a constant): handing it out again is what the constructor does.
            return isReadOnly ? null : Expression.Assign(access, Expression.Constant(first, fieldType));
        }
        if (first is null || second is null)
        {
            refusal = $"'{field.Name}' is set by the constructor only sometimes";
            return null;
        }
        if (first is Delegate)
        {
            // Made by the component's own constructor for itself, and never changed in place: it stays.
            return null;
        }
        if (first is Array array && fieldType.IsArray)
        {
            // The component's own array takes the constructor's contents again; one of another length is replaced.
            var own = Expression.Variable(fieldType, "own");
            var pristine = Expression.Constant(array, fieldType);
            var sameLength = Expression.AndAlso(Expression.NotEqual(own, Expression.Constant(null, fieldType)),
                Expression.Equal(Expression.ArrayLength(own), Expression.Constant(array.Length)));
            var refill = Expression.Call(arrayCopy, pristine, own, Expression.Constant(array.Length));
            Expression otherwise = isReadOnly
                ? Expression.Empty()
                : Expression.Assign(access, Expression.Convert(Expression.Call(pristine, typeof(Array).GetMethod(nameof(Array.Clone))!), fieldType));
            return Expression.Block(new[] { own }, Expression.Assign(own, access), Expression.IfThenElse(sameLength, refill, otherwise));
        }
        if (IsEmptyCollection(first, out var clear))
        {
            var own = Expression.Variable(fieldType, "own");
            var ownAsActual = Expression.Convert(own, clear.DeclaringType!);
            var constructor = first.GetType().GetConstructor(Type.EmptyTypes);
            Expression otherwise = isReadOnly || constructor is null || !HasDefaultComparer(first)
                ? Expression.Empty()
                : Expression.Assign(access, Expression.Convert(Expression.New(constructor), fieldType));
            return Expression.Block(new[] { own }, Expression.Assign(own, access),
                Expression.IfThenElse(Expression.NotEqual(own, Expression.Constant(null, fieldType)), Expression.Call(ownAsActual, clear), otherwise));
        }
        refusal = $"'{field.Name}' holds a {first.GetType().Name} of its own";
        return null;
    }

    private static bool ContainsReferences(Type valueType) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(valueType).Invoke(null, null)!;

    /// <summary>True for an empty list, set, dictionary, queue or stack of the framework's, with its Clear method.</summary>
    private static bool IsEmptyCollection(object value, out MethodInfo clear)
    {
        clear = null!;
        var type = value.GetType();
        if (type.Namespace != "System.Collections.Generic" || value is not System.Collections.IEnumerable)
        {
            return false;
        }
        var count = type.GetProperty("Count", BindingFlags.Instance | BindingFlags.Public);
        var found = type.GetMethod("Clear", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (count is null || found is null || count.GetValue(value) is not 0)
        {
            return false;
        }
        clear = found;
        return true;
    }

    /// <summary>True when the collection compares its keys as a new one of its type would.</summary>
    private static bool HasDefaultComparer(object collection)
    {
        var comparer = collection.GetType().GetProperty("Comparer", BindingFlags.Instance | BindingFlags.Public)?.GetValue(collection);
        if (comparer is null)
        {
            return true;
        }
        var fresh = Activator.CreateInstance(collection.GetType());
        return Equals(comparer, fresh?.GetType().GetProperty("Comparer")!.GetValue(fresh));
    }
}
