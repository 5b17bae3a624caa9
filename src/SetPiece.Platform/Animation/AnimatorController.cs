namespace SetPiece.Platform.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false);

/// <summary>How a transition condition tests its parameter: If/IfNot for bools and triggers, Greater/Less for numbers, Equals/NotEqual for ints.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A state machine described as data: parameters, and layers of named states joined by transitions.
/// The first state added to a layer is its default state unless another is chosen.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorControllerLayer> _layers = new();
    private CompiledController? _compiled;

    public AnimatorController(string name) => Name = name;

    public string Name { get; }

    /// <summary>Bumped by every change to the controller or a motion it plays, so its animators rebuild.</summary>
    internal int Version { get; private set; }

    internal void Touch() => Version++;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;

    /// <summary>The first layer, made on first use.</summary>
    public AnimatorControllerLayer BaseLayer => _layers.Count > 0 ? _layers[0] : AddLayer("Base Layer");

    public AnimatorControllerLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorControllerLayer(this, name, weight);
        _layers.Add(layer);
        Touch();
        return layer;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => Add(new AnimatorParameter(name, AnimatorParameterType.Float, DefaultFloat: defaultValue));
    public AnimatorController AddInt(string name, int defaultValue = 0) => Add(new AnimatorParameter(name, AnimatorParameterType.Int, DefaultInt: defaultValue));
    public AnimatorController AddBool(string name, bool defaultValue = false) => Add(new AnimatorParameter(name, AnimatorParameterType.Bool, DefaultBool: defaultValue));
    public AnimatorController AddTrigger(string name) => Add(new AnimatorParameter(name, AnimatorParameterType.Trigger));

    private AnimatorController Add(AnimatorParameter parameter)
    {
        if (_parameters.Exists(p => p.Name == parameter.Name))
            throw new InvalidOperationException($"Controller '{Name}' already has a parameter '{parameter.Name}'");
        _parameters.Add(parameter);
        Touch();
        return this;
    }

    internal CompiledController Compile()
    {
        if (_compiled is not null && _compiled.Stamp == Version) return _compiled;
        return _compiled = new CompiledController(this, Version);
    }

    public override string ToString() => Name;
}

public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _defaultState;
    private float _weight;
    private bool _ikPass;

    private readonly AnimatorController _owner;

    internal AnimatorControllerLayer(AnimatorController owner, string name, float weight)
    {
        _owner = owner;
        Name = name;
        _weight = weight;
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The layer's weight when an animator starts; layers after the first override the ones before by it.</summary>
    public float DefaultWeight
    {
        get => _weight;
        set { _weight = value; _owner.Touch(); }
    }

    /// <summary>Whether the animator runs an inverse-kinematics pass for this layer.</summary>
    public bool IKPass
    {
        get => _ikPass;
        set { _ikPass = value; _owner.Touch(); }
    }

    public AnimatorState? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value is not null && !_states.Contains(value)) throw new ArgumentException($"State '{value.Name}' is not on layer '{Name}'");
            _defaultState = value;
            _owner.Touch();
        }
    }

    public AnimatorState AddState(string name, Motion? motion = null, float speed = 1f)
    {
        if (_states.Exists(s => s.Name == name)) throw new InvalidOperationException($"Layer '{Name}' already has a state '{name}'");
        var state = new AnimatorState(_owner, name, motion, speed);
        _states.Add(state);
        _owner.Touch();
        return state;
    }

    /// <summary>A transition that can leave any state of the layer; checked before the current state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var transition = new AnimatorTransition(_owner, destination);
        _anyState.Add(transition);
        _owner.Touch();
        return transition;
    }

    public AnimatorState? FindState(string name) => _states.Find(s => s.Name == name);
}

public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private Motion? _motion;
    private float _speed;

    private readonly AnimatorController _owner;

    internal AnimatorState(AnimatorController owner, string name, Motion? motion, float speed)
    {
        _owner = owner;
        Name = name;
        _motion = motion;
        _speed = speed;
    }

    public string Name { get; }

    public Motion? Motion
    {
        get => _motion;
        set { _motion = value; _owner.Touch(); }
    }

    public float Speed
    {
        get => _speed;
        set { _speed = value; _owner.Touch(); }
    }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Transitions are tried in the order they were added; the first whose conditions hold wins.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var transition = new AnimatorTransition(_owner, destination);
        _transitions.Add(transition);
        _owner.Touch();
        return transition;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A move to another state when every condition holds and, with an exit time, once the source has reached that
/// normalised time. A transition with neither conditions nor an exit time never fires.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    private readonly AnimatorController _owner;

    internal AnimatorTransition(AnimatorController owner, AnimatorState destination)
    {
        _owner = owner;
        Destination = destination;
    }

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    public bool HasExitTime { get; private set; }
    public float ExitTime { get; private set; }

    /// <summary>Seconds of cross-fade; the destination is the layer's next state meanwhile.</summary>
    public float Duration { get; private set; }

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; private set; }

    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; private set; } = true;

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        _owner.Touch();
        return this;
    }

    public AnimatorTransition WhenTrigger(string trigger) => When(trigger, ConditionMode.If);
    public AnimatorTransition WhenBool(string parameter, bool value) => When(parameter, value ? ConditionMode.If : ConditionMode.IfNot);
    public AnimatorTransition WhenInt(string parameter, int value) => When(parameter, ConditionMode.Equals, value);
    public AnimatorTransition WhenGreater(string parameter, float threshold) => When(parameter, ConditionMode.Greater, threshold);
    public AnimatorTransition WhenLess(string parameter, float threshold) => When(parameter, ConditionMode.Less, threshold);

    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        _owner.Touch();
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        _owner.Touch();
        return this;
    }

    public AnimatorTransition WithOffset(float normalizedTime)
    {
        Offset = normalizedTime;
        _owner.Touch();
        return this;
    }

    public AnimatorTransition ToSelf(bool allowed)
    {
        CanTransitionToSelf = allowed;
        _owner.Touch();
        return this;
    }

    public override string ToString() => $"-> {Destination.Name}";
}
