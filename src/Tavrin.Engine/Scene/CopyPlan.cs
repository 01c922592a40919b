using System.Linq.Expressions;
using System.Reflection;

namespace Tavrin.Engine.Scene;

/// <summary>
/// How instantiation makes and fills a copy of one component type, compiled once per type: a constructor call
/// (so private run-time state starts from its defaults) and a method that copies the public fields and those
/// marked <see cref="SerializedAttribute"/> straight from the source. Values and strings are assigned; references
/// to objects, transforms and components go through the copy's map; anything else (arrays, lists, copyable values,
/// fields typed as an interface or object) through the general remap, keeping an array or list the copy holds already
/// when it would come out the same.
/// </summary>
internal sealed class CopyPlan
{
    private CopyPlan(Func<Component> create, Action<Component, Component, CopyContext> copy)
    {
        Create = create;
        Copy = copy;
    }

    /// <summary>Makes a new component of the type with its constructor.</summary>
    public Func<Component> Create { get; }

    /// <summary>Copies the fields from the first component into the second, remapping through the context.</summary>
    public Action<Component, Component, CopyContext> Copy { get; }

    public static CopyPlan For(Type type)
    {
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"Cannot construct {type.Name}: it has no constructor without arguments.");
        var create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(constructor), typeof(Component))).Compile();

        var fromParameter = Expression.Parameter(typeof(Component), "from");
        var toParameter = Expression.Parameter(typeof(Component), "to");
        var context = Expression.Parameter(typeof(CopyContext), "context");
        var from = Expression.Variable(type, "source");
        var to = Expression.Variable(type, "target");
        var body = new List<Expression>
        {
            Expression.Assign(from, Expression.Convert(fromParameter, type)),
            Expression.Assign(to, Expression.Convert(toParameter, type)),
        };
        foreach (var field in CopiedFields(type))
        {
            Expression value = Expression.Field(from, field);
            var fieldType = field.FieldType;
            if (fieldType.IsValueType || fieldType == typeof(string))
            {
                // Assigned as it stands.
            }
            else if (typeof(SceneObject).IsAssignableFrom(fieldType) || typeof(Transform).IsAssignableFrom(fieldType)
                || typeof(Component).IsAssignableFrom(fieldType))
            {
                value = Expression.Call(context, nameof(CopyContext.MapReference), new[] { fieldType }, value);
            }
            else
            {
                // What the copy holds already (its constructor's, or a destroyed copy's) is kept when it would come out the same.
                value = Expression.Convert(Expression.Call(context, nameof(CopyContext.RemapOver), null, value,
                    Expression.Convert(Expression.Field(to, field), typeof(object)), toParameter), fieldType);
            }
            body.Add(Expression.Assign(Expression.Field(to, field), value));
        }
        var copy = Expression.Lambda<Action<Component, Component, CopyContext>>(
            Expression.Block(new[] { from, to }, body), fromParameter, toParameter, context).Compile();
        return new CopyPlan(create, copy);
    }

    /// <summary>The fields a copy takes, from the type up to <see cref="Component"/>.</summary>
    internal static IEnumerable<FieldInfo> CopiedFields(Type type)
    {
        for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(NotCopiedAttribute)))
                {
                    continue;
                }
                if (field.IsPublic || field.IsDefined(typeof(SerializedAttribute)))
                {
                    yield return field;
                }
            }
        }
    }
}
