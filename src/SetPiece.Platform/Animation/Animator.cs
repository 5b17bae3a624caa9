using System.Numerics;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Scenes;

namespace SetPiece.Platform.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

public enum IKGoal { LeftHand, RightHand, LeftFoot, RightFoot }

public enum AnimatorRecorderMode { Offline, Record, Playback }

/// <summary>
/// Plays a controller on its object: named parameters drive the state machine of each layer, clips move the object's
/// descendants, fire events and carry root motion; an inverse-kinematics pass pulls hands and feet to goals; a
/// recorder keeps the frames it played for playback. Calls to <see cref="Play"/> and parameter changes take effect at
/// the animator's next update, in the animation phase of the frame.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private AnimatorPlayer? _player;
    private Transform?[] _ikBones = new Transform?[4];
    private float _speed = 1f;
    private bool _resetOnEnable;
    private bool _registered;

    public AnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _player?.StopRecorder();
            _player = null;
        }
    }

    /// <summary>Playback rate of every layer; 0 holds the pose.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"[Animator][Speed]ERROR: refused speed {value} on '{Name}'");
                return;
            }
            _speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Whether clips' root motion moves the object when no behaviour on it takes root motion over.</summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>When false (the default) disabling the animator returns it to its default state and parameters when enabled again.</summary>
    public bool KeepStateOnDisable { get; set; }

    public bool IsInitialized => Player is not null;

    // ---- lifecycle ----

    public override void OnCreate()
    {
        SceneObject.Runtime.GetSystem<AnimatorSystem>().Add(this);
        _registered = true;
    }

    public override void OnEnable()
    {
        if (!_resetOnEnable) return;
        _resetOnEnable = false;
        Rebind();
    }

    public override void OnDisable()
    {
        if (!KeepStateOnDisable) _resetOnEnable = true;
    }

    public override void OnDestroy()
    {
        if (_registered) SceneObject.Runtime.FindSystem<AnimatorSystem>()?.Remove(this);
        _registered = false;
        _player = null;
    }

    protected internal override void OnCloned(Component original)
    {
        _player = null;
        _registered = false;
        _resetOnEnable = false;
    }

    /// <summary>The player for the current controller, bound to this object; rebuilt when the animation data changed.</summary>
    internal AnimatorPlayer? Player
    {
        get
        {
            if (_controller is null || !IsAlive) return null;
            // A controller's compiled form carries the version it was made at, and versions only grow: a player built
            // from the current version is what Compile() would hand back.
            if (_player is not null && _player.Compiled.Stamp == _controller.Version) return _player;
            var compiled = _controller.Compile();
            if (_player is null) _player = new AnimatorPlayer(this, compiled, null);
            else if (!ReferenceEquals(_player.Compiled, compiled)) _player = new AnimatorPlayer(this, compiled, _player);
            return _player;
        }
    }

    internal Transform? IKBone(int goal) => _ikBones[goal];

    /// <summary>Whether the player is the one root motion is taken from.</summary>
    internal bool Plays(AnimatorPlayer player) => ReferenceEquals(_player, player);

    // ---- parameters ----

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"[Animator][SetFloat]ERROR: refused {value} for '{name}' on '{Name}'");
            return;
        }
        if (Slot(name, AnimatorParameterType.Float, out var slot) is { } p)
        {
            p.Floats[slot] = value;
            p.ParametersWritten();
        }
    }

    public float GetFloat(string name) => Slot(name, AnimatorParameterType.Float, out var slot) is { } p ? p.Floats[slot] : 0f;

    public void SetInteger(string name, int value)
    {
        if (Slot(name, AnimatorParameterType.Int, out var slot) is { } p)
        {
            p.Ints[slot] = value;
            p.ParametersWritten();
        }
    }

    public int GetInteger(string name) => Slot(name, AnimatorParameterType.Int, out var slot) is { } p ? p.Ints[slot] : 0;

    public void SetBool(string name, bool value)
    {
        if (Slot(name, AnimatorParameterType.Bool, out var slot) is { } p)
        {
            p.Bools[slot] = value;
            p.ParametersWritten();
        }
    }

    public bool GetBool(string name) => Slot(name, AnimatorParameterType.Bool, out var slot) is { } p && p.Bools[slot];

    /// <summary>Sets a trigger; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (Slot(name, AnimatorParameterType.Trigger, out var slot) is { } p)
        {
            p.Bools[slot] = true;
            p.ParametersWritten();
        }
    }

    public void ResetTrigger(string name)
    {
        if (Slot(name, AnimatorParameterType.Trigger, out var slot) is { } p)
        {
            p.Bools[slot] = false;
            p.ParametersWritten();
        }
    }

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Slot(name, AnimatorParameterType.Trigger, out var slot) is { } p && p.Bools[slot];

    public bool HasParameter(string name) => Player?.Compiled.ParameterIndex.ContainsKey(name) ?? false;

    private AnimatorPlayer? Slot(string name, AnimatorParameterType type, out int slot)
    {
        slot = -1;
        var player = Player;
        if (player is null)
        {
            Log.Warning($"[Animator] '{(IsAlive ? Name : "(destroyed)")}' has no controller; parameter '{name}' ignored", this);
            return null;
        }
        if (player.CachedParameter(name) is var cached && cached >= 0)
        {
            var known = player.Compiled.Parameters[cached];
            if (known.Type == type)
            {
                slot = known.Slot;
                return player;
            }
        }
        if (!player.Compiled.ParameterIndex.TryGetValue(name, out var index))
        {
            Log.Warning($"[Animator] parameter '{name}' does not exist on '{Name}' ({player.Compiled.Source.Name})", this);
            return null;
        }
        var definition = player.Compiled.Parameters[index];
        if (definition.Type != type)
        {
            Log.Warning($"[Animator] parameter '{name}' of '{Name}' is a {definition.Type}, not a {type}", this);
            return null;
        }
        slot = definition.Slot;
        player.CacheParameter(name, index);
        return player;
    }

    // ---- states ----

    public int LayerCount => Player?.Compiled.Layers.Length ?? 0;
    public string GetLayerName(int layer) => Player is { } p && (uint)layer < (uint)p.Compiled.Layers.Length ? p.Compiled.Layers[layer].Name : "";

    public int GetLayerIndex(string name)
    {
        var layers = Player?.Compiled.Layers;
        if (layers is null) return -1;
        for (var i = 0; i < layers.Length; i++)
        {
            if (layers[i].Name == name) return i;
        }
        return -1;
    }

    public float GetLayerWeight(int layer) => Player is { } p && (uint)layer < (uint)p.Layers.Length ? p.Layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (Player is { } p && (uint)layer < (uint)p.Layers.Length && float.IsFinite(weight)) p.Layers[layer].Weight = Mathf.Clamp01(weight);
    }

    /// <summary>
    /// Switches a layer (or, with layer -1, the first layer that has the state) to the state at the next update, at
    /// <paramref name="normalizedTime"/>; negative infinity starts the state from its beginning unless it already plays.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var player = Player;
        if (player is null)
        {
            Log.Warning($"[Animator] '{Name}' has no controller; cannot play '{stateName}'", this);
            return;
        }
        if (float.IsNaN(normalizedTime)) normalizedTime = float.NegativeInfinity;
        player.RequestPlay(stateName, layer, normalizedTime);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Player?.StateInfo(layer, next: false) ?? default;

    /// <summary>The state a layer is moving to during a transition; no state otherwise.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Player?.StateInfo(layer, next: true) ?? default;

    public bool IsInTransition(int layer) => Player is { } p && (uint)layer < (uint)p.Layers.Length && p.Layers[layer].Next >= 0;

    /// <summary>Back to the default state of every layer, parameters to their defaults, driven transforms to their bind pose.</summary>
    public void Rebind()
    {
        var player = Player;
        if (player is null) return;
        player.StopRecorder();
        _player = new AnimatorPlayer(this, player.Compiled, null, player);
        _player.RestorePose();
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds (before its speed) and runs its callbacks.</summary>
    public void Update(float deltaTime)
    {
        if (!IsAlive || !float.IsFinite(deltaTime)) return;
        Player?.Step(deltaTime);
    }

    // ---- root motion ----

    /// <summary>World displacement the clips gave the root in the last update.</summary>
    public Vector3 DeltaPosition => _player?.DeltaPosition ?? Vector3.Zero;

    public Quaternion DeltaRotation => _player?.DeltaRotation ?? Quaternion.Identity;

    /// <summary>Applies the last update's root motion to the object, as the animator does itself when no behaviour takes it over.</summary>
    public void ApplyBuiltinRootMotion()
    {
        if (_player is null || !IsAlive) return;
        var t = Transform;
        if (_player.DeltaPosition != Vector3.Zero) t.Position += _player.DeltaPosition;
        if (_player.DeltaRotation != Quaternion.Identity) t.Rotation = _player.DeltaRotation * t.Rotation;
    }

    // ---- inverse kinematics ----

    /// <summary>The bone an IK goal moves (a hand or foot transform under this object).</summary>
    public void SetIKBone(IKGoal goal, Transform? bone)
    {
        _ikBones[(int)goal] = bone;
        _player?.MarkBindingsDirty();
    }

    public Transform? GetIKBone(IKGoal goal) => _ikBones[(int)goal];

    public void SetIKPosition(IKGoal goal, Vector3 position)
    {
        if (Player is { } p && Vec3.IsFinite(position)) p.IKPosition[(int)goal] = position;
    }

    public Vector3 GetIKPosition(IKGoal goal) => Player?.IKPosition[(int)goal] ?? Vector3.Zero;

    public void SetIKPositionWeight(IKGoal goal, float weight)
    {
        if (Player is { } p && float.IsFinite(weight)) p.IKPositionWeight[(int)goal] = Mathf.Clamp01(weight);
    }

    public float GetIKPositionWeight(IKGoal goal) => Player?.IKPositionWeight[(int)goal] ?? 0f;

    public void SetIKRotation(IKGoal goal, Quaternion rotation)
    {
        if (Player is { } p && rotation.LengthSquared() > 1e-12f) p.IKRotation[(int)goal] = Quaternion.Normalize(rotation);
    }

    public Quaternion GetIKRotation(IKGoal goal) => Player?.IKRotation[(int)goal] ?? Quaternion.Identity;

    public void SetIKRotationWeight(IKGoal goal, float weight)
    {
        if (Player is { } p && float.IsFinite(weight)) p.IKRotationWeight[(int)goal] = Mathf.Clamp01(weight);
    }

    public float GetIKRotationWeight(IKGoal goal) => Player?.IKRotationWeight[(int)goal] ?? 0f;

    // ---- recorder ----

    public AnimatorRecorderMode RecorderMode => _player?.RecorderMode ?? AnimatorRecorderMode.Offline;

    /// <summary>Starts keeping every update's state and pose; <paramref name="frameCount"/> 0 keeps all, otherwise only the last that many.</summary>
    public void StartRecording(int frameCount)
    {
        var player = Player;
        if (player is null)
        {
            Log.Warning($"[Animator] '{Name}' has no controller; cannot record", this);
            return;
        }
        player.StartRecording(Math.Max(0, frameCount));
    }

    public void StopRecording() => _player?.StopRecording();

    /// <summary>Time of the first kept frame, counted from <see cref="StartRecording"/>; -1 with nothing recorded.</summary>
    public float RecorderStartTime => _player?.Recording?.StartTime ?? -1f;

    /// <summary>Time of the last kept frame; -1 with nothing recorded.</summary>
    public float RecorderStopTime => _player?.Recording?.StopTime ?? -1f;

    /// <summary>Shows the recording instead of playing the controller; <see cref="PlaybackTime"/> chooses the moment.</summary>
    public void StartPlayback()
    {
        var player = Player;
        if (player?.Recording is null || player.Recording.Count == 0)
        {
            Log.Warning($"[Animator] '{(IsAlive ? Name : "(destroyed)")}' has nothing recorded to play back", this);
            return;
        }
        player.StartPlayback();
    }

    public void StopPlayback() => _player?.StopPlayback();

    /// <summary>The moment of the recording shown in playback; -1 outside playback. Set values are clamped to the recording.</summary>
    public float PlaybackTime
    {
        get => _player is { RecorderMode: AnimatorRecorderMode.Playback } p ? p.PlaybackTime : -1f;
        set
        {
            if (_player is not { RecorderMode: AnimatorRecorderMode.Playback } p)
            {
                Log.Warning($"[Animator] '{(IsAlive ? Name : "(destroyed)")}' is not in playback; playback time ignored", this);
                return;
            }
            if (!float.IsFinite(value)) return;
            p.SeekPlayback(value);
        }
    }
}
