namespace Tavrin.Engine.Animation;

/// <summary>
/// The shared definition behind animators: parameters with their defaults and the layers of states. Built once in
/// code (a panel's "IsOpen", a mission card's "NewMission") and given to any number of animators; each animator keeps
/// its own parameter values and current states.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> layers = new();
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<(string Name, AnimatorParameterKind Kind, bool Default)> parameters = new();

    public AnimatorController() => layers.Add(new AnimatorLayer("Base Layer"));

    public IReadOnlyList<AnimatorLayer> Layers => layers;

    /// <summary>The first layer, created with the controller.</summary>
    public AnimatorLayer BaseLayer => layers[0];

    public int ParameterCount => parameters.Count;

    public AnimatorLayer AddLayer(string name)
    {
        var layer = new AnimatorLayer(name);
        layers.Add(layer);
        return layer;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterKind.Bool, defaultValue);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterKind.Trigger, false);

    /// <summary>The parameter's index, or -1 when the controller has no parameter of that name.</summary>
    public int IndexOf(string name) => parameterIndex.TryGetValue(name, out var index) ? index : -1;

    public AnimatorParameterKind KindOf(int index) => parameters[index].Kind;

    public bool DefaultOf(int index) => parameters[index].Default;

    public string NameOf(int index) => parameters[index].Name;

    private AnimationLayout? layout;

    /// <summary>What every clip of every state animates, shared by all the animators that run this controller.</summary>
    internal AnimationLayout Layout
    {
        get
        {
            if (layout is null || !layout.Matches(this))
            {
                layout = AnimationLayout.Of(Clips());
            }
            return layout;
        }
    }

    private IEnumerable<AnimationClip> Clips()
    {
        foreach (var layer in layers)
        {
            foreach (var state in layer.States)
            {
                if (state.Clip is not null)
                {
                    yield return state.Clip;
                }
            }
        }
    }

    private AnimatorController AddParameter(string name, AnimatorParameterKind kind, bool defaultValue)
    {
        if (parameterIndex.ContainsKey(name))
        {
            throw new ArgumentException($"The controller already has a parameter named '{name}'.", nameof(name));
        }
        parameterIndex[name] = parameters.Count;
        parameters.Add((name, kind, defaultValue));
        return this;
    }
}
