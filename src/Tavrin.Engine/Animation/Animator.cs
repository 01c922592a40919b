using Microsoft.Extensions.Logging;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object and the objects below it. Each frame (game time unless
/// <see cref="UseRealTime"/>), on every layer: the current state's time advances; then at most one transition is
/// taken (any-state transitions first, then the state's own, in the order added), the first whose conditions hold
/// and whose exit time has passed; triggers it tests are cleared. Then the current clips are sampled: the first
/// layer puts every property its clips can key but its current clip does not back to the value it had when the
/// animator was first enabled; later layers only write what they key.
///
/// Becoming live starts again from the default states with the parameters at their defaults (unless
/// <see cref="KeepStateOnDisable"/>), and samples at once, so a panel shows its first state before it is drawn.
/// A trigger stays set until a transition takes it. Unknown parameter names are ignored with a warning.
/// </summary>
public sealed class Animator : Component
{
    [Serialized] private AnimatorController? controller;
    [Serialized] private bool useRealTime;
    [Serialized] private bool keepStateOnDisable;
    private AnimatorController? preparedFor;
    // An animator made from a destroyed one fills these again rather than making new ones (see PrepareForReuse).
    [KeptOnReuse] private bool[] values = Array.Empty<bool>();
    [KeptOnReuse] private AnimatorState?[] states = Array.Empty<AnimatorState?>();
    [KeptOnReuse] private float[] times = Array.Empty<float>();
    [KeptOnReuse] private AnimationBinding? binding;
    [KeptOnReuse] private AnimationBinding? spareBinding;
    private bool ranBefore;
    private HashSet<string>? warned;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            preparedFor = null;
            binding = null;
        }
    }

    public bool UseRealTime
    {
        get => useRealTime;
        set => useRealTime = value;
    }

    /// <summary>Keep the states, times and parameters when the object is deactivated and activated again.</summary>
    public bool KeepStateOnDisable
    {
        get => keepStateOnDisable;
        set => keepStateOnDisable = value;
    }

    public int LayerCount => controller?.Layers.Count ?? 0;

    /// <summary>A stable hash of a state name (never 0, which stands for "the current state").</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var hash = 2166136261u;
            foreach (var c in name)
            {
                hash = (hash ^ c) * 16777619u;
            }
            return hash == 0u ? 1 : (int)hash;
        }
    }

    public void SetBool(string name, bool value)
    {
        if (Parameter(name, AnimatorParameterKind.Bool) is var index and >= 0)
        {
            values[index] = value;
        }
    }

    public bool GetBool(string name) => Parameter(name, AnimatorParameterKind.Bool) is var index and >= 0 && values[index];

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name)
    {
        if (Parameter(name, AnimatorParameterKind.Trigger) is var index and >= 0)
        {
            values[index] = true;
        }
    }

    public void ResetTrigger(string name)
    {
        if (Parameter(name, AnimatorParameterKind.Trigger) is var index and >= 0)
        {
            values[index] = false;
        }
    }

    public bool IsTriggerSet(string name) => Parameter(name, AnimatorParameterKind.Trigger) is var index and >= 0 && values[index];

    /// <summary>Plays the state named <paramref name="stateName"/>; see <see cref="Play(int, int, float)"/>.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NaN) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>
    /// Jumps to the state with hash <paramref name="stateHash"/> on <paramref name="layer"/> (-1: the first layer that
    /// has it), at <paramref name="normalizedTime"/> of its length. Hash 0 is the layer's current state. Without a
    /// time a new state starts at its beginning and the current state keeps its time, unless it has played to its
    /// end without looping, when it starts again (so a click can replay a finished animation). Samples at once.
    /// </summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NaN)
    {
        Prepare();
        if (controller is null)
        {
            return;
        }
        var layerIndex = layer;
        AnimatorState? target = null;
        if (layer < 0)
        {
            layerIndex = 0;
            for (var i = 0; i < controller.Layers.Count && stateHash != 0; i++)
            {
                if (controller.Layers[i].FindState(stateHash) is { } found)
                {
                    layerIndex = i;
                    target = found;
                    break;
                }
            }
        }
        if (layerIndex >= controller.Layers.Count)
        {
            return;
        }
        target ??= stateHash == 0 ? states[layerIndex] : controller.Layers[layerIndex].FindState(stateHash);
        if (target is null)
        {
            return;
        }
        if (!float.IsNaN(normalizedTime))
        {
            times[layerIndex] = normalizedTime * target.Length;
        }
        else if (target != states[layerIndex] || (target.Clip is { Loop: false } && Normalized(layerIndex) >= 1f))
        {
            times[layerIndex] = 0f;
        }
        states[layerIndex] = target;
        Sample();
    }

    /// <summary>The current state of <paramref name="layer"/>; empty (no name, length 0) without a controller.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        Prepare();
        if (layer < 0 || layer >= states.Length || states[layer] is not { } state)
        {
            return new AnimatorStateInfo("", 0, 0f, 0f, false);
        }
        return new AnimatorStateInfo(state.Name, state.NameHash, state.Length, Normalized(layer), state.Clip?.Loop ?? false);
    }

    /// <summary>Seconds of one play of the current state of <paramref name="layer"/>.</summary>
    public float GetCurrentStateLength(int layer) => GetCurrentStateInfo(layer).Length;

    public bool IsInState(int layer, string name) => GetCurrentStateInfo(layer).Name == name;

    /// <summary>Advances the animator by <paramref name="seconds"/> now, as a frame does.</summary>
    public void Advance(float seconds)
    {
        Prepare();
        if (controller is null)
        {
            return;
        }
        for (var layer = 0; layer < states.Length; layer++)
        {
            times[layer] += seconds;
            TakeTransition(layer);
        }
        Sample();
    }

    protected internal override void OnEnabled()
    {
        Prepare();
        if (!keepStateOnDisable || !ranBefore)
        {
            ResetState();
        }
        ranBefore = true;
        Sample();
    }

    protected internal override void OnFrame()
    {
        var clock = World.Clock;
        Advance(useRealTime ? clock.RealDeltaTime : clock.DeltaTime);
    }

    private void Prepare()
    {
        if (preparedFor == controller && (controller is null || states.Length == controller.Layers.Count))
        {
            return;
        }
        preparedFor = controller;
        binding = null;
        var layers = controller?.Layers.Count ?? 0;
        var parameters = controller?.ParameterCount ?? 0;
        // Every entry is set below, so arrays of the right length are as good as new ones.
        if (states.Length != layers)
        {
            states = new AnimatorState?[layers];
            times = new float[layers];
        }
        if (values.Length != parameters)
        {
            values = new bool[parameters];
        }
        ResetState();
    }

    internal override void PrepareForReuse()
    {
        // As a new animator, this one prepares at its first use and binds its objects then; it keeps its arrays and
        // its binding to fill them again.
        spareBinding = binding ?? spareBinding;
        preparedFor = null;
        binding = null;
    }

    private void ResetState()
    {
        if (controller is null)
        {
            return;
        }
        for (var i = 0; i < states.Length; i++)
        {
            states[i] = controller.Layers[i].DefaultState;
            times[i] = 0f;
        }
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = controller.DefaultOf(i);
        }
    }

    private float Normalized(int layer)
    {
        var state = states[layer];
        if (state is null)
        {
            return 0f;
        }
        var length = state.Length;
        return length <= 0f ? 1f : times[layer] / length;
    }

    private void TakeTransition(int layer)
    {
        var definition = controller!.Layers[layer];
        var current = states[layer];
        var any = definition.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            if (any[i].Destination != current && TryTake(layer, any[i]))
            {
                return;
            }
        }
        if (current is null)
        {
            return;
        }
        var own = current.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (TryTake(layer, own[i]))
            {
                return;
            }
        }
    }

    private bool TryTake(int layer, AnimatorTransition transition)
    {
        if (transition.ExitTime is { } exit && Normalized(layer) < exit)
        {
            return false;
        }
        var conditions = transition.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var index = controller!.IndexOf(conditions[i].Parameter);
            if (index < 0 || values[index] != conditions[i].Value)
            {
                return false;
            }
        }
        for (var i = 0; i < conditions.Count; i++)
        {
            var index = controller!.IndexOf(conditions[i].Parameter);
            if (controller.KindOf(index) == AnimatorParameterKind.Trigger)
            {
                values[index] = false;
            }
        }
        states[layer] = transition.Destination;
        times[layer] = 0f;
        return true;
    }

    private void Sample()
    {
        if (controller is null || SceneObject.Scene is null)
        {
            return;
        }
        binding ??= AnimationBinding.For(SceneObject, controller.Layout, spareBinding);
        spareBinding = null;
        for (var layer = 0; layer < states.Length; layer++)
        {
            var state = states[layer];
            var clip = state?.Clip;
            var time = clip is null ? 0f : clip.TimeAt(times[layer] * state!.Speed);
            binding.Apply(clip, time, restOthers: layer == 0);
        }
    }

    private int Parameter(string name, AnimatorParameterKind kind)
    {
        Prepare();
        var index = controller?.IndexOf(name) ?? -1;
        if (index >= 0 && controller!.KindOf(index) == kind)
        {
            return index;
        }
        if (SceneObject.Scene is not null && (warned ??= new HashSet<string>()).Add(name))
        {
            Log.LogWarning("Animator on '{Object}' has no {Kind} parameter '{Name}'", Name, kind, name);
        }
        return -1;
    }
}
