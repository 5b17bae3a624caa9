using System.Collections.Concurrent;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Input;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Mathematics;
using SetPiece.Platform.Network;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Services;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Timing;

namespace SetPiece.Platform;

/// <summary>The phases of one frame, in the order <see cref="Runtime.Tick"/> runs them.</summary>
public enum FramePhase
{
    Idle,
    FrameStart,
    SceneLoad,
    Start,
    Input,
    Physics,
    Frame,
    Completions,
    Animation,
    AfterFrame,
    Render,
    EndOfFrame,
    Cleanup,
}

public sealed class RuntimeOptions
{
    public int Seed { get; init; } = 1;
    public DateTime? LocalStart { get; init; }
}

/// <summary>
/// The running engine: scenes, objects, clocks, routines and the systems (physics, animation, input...) that
/// fill the phases of a frame. Game code reaches it through the static entry points.
/// </summary>
public sealed partial class Runtime
{
    private static Runtime? _current;
    private static readonly List<Action> StaticResets = new();
    private static readonly Dictionary<Type, CallbackMask> MaskCache = new();

    /// <summary>
    /// The place of every platform system in each phase it fills, first to last; a system not listed (a test's
    /// own) runs after these, in the order it was made. Nothing depends on which system was asked for first.
    /// </summary>
    public static IReadOnlyList<Type> SystemOrder { get; } =
    [
        typeof(StorageSystem),     // reset: the writable folder first, so the others' resets find it clean
        typeof(LaterFrames),       // frame start: outside completions of earlier frames join this frame's
        typeof(AudioSystem),       // frame start: playback moves on by the frame's real time
        typeof(InputSystem),       // input: this frame's touches, pointer and keys
        typeof(InterfaceSystem),   // input: routes those touches, interface first, then 3D; render: layout
        typeof(PhysicsWorld),      // physics step
        typeof(TweenSystem),       // animation: tweens, then the animators, which have the last word on a pose
        typeof(AnimatorSystem),
        typeof(CameraShakeSystem), // render: shake on; after render: shake off
        typeof(RenderingSystem),   // render: trails and particles
        typeof(WebSystem),
        typeof(RoomSystem),
        typeof(AnalyticsSystem),
        typeof(AdvertSystem),
        typeof(VideoAdvertSystem),
        typeof(GamesServiceSystem),
        typeof(UrlSystem),
        typeof(LanguageSystem),
    ];

    private readonly List<Behaviour> _all = new();
    private readonly List<Behaviour> _frame = new();
    private readonly List<Behaviour> _afterFrame = new();
    private readonly List<Behaviour> _physics = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Component> _deferredCreation = new();
    private readonly List<SceneObject> _destroyedObjects = new();
    private readonly List<Component> _destroyedComponents = new();
    private readonly List<(object Target, double Due)> _destroyLater = new();
    private readonly Dictionary<Type, RuntimeSystem> _systemsByType = new();
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> _completions = new();
    // A pass reads its callback list in place; appends leave the part it walks alone, and anything else done to that
    // list first copies the part into _buffer, where the pass goes on.
    private Behaviour[] _buffer = new Behaviour[256];
    private List<Behaviour>? _walking;
    private int _walkCount;
    private bool _walkCopied;
    // Replaced, never changed in place: a frame or a reset walking it is not disturbed by a system added meanwhile.
    private RuntimeSystem[] _systemBuffer = Array.Empty<RuntimeSystem>();
    private RuntimeSystem[][] _hookSystems = HookSystems(Array.Empty<RuntimeSystem>());
    private int _destroyedSinceSweep;
    private bool _sceneUnloaded;
    private readonly RuntimeOptions _options;
    private long _sequence;
    private int _prototypeDepth;
    private bool _buildingScene;
    private bool _orderDirty;
    private bool _listsDirty;

    public Runtime(RuntimeOptions? options = null)
    {
        _options = options ?? new RuntimeOptions();
        Clock = new Clock();
        Random = new SeededRandom(_options.Seed);
        LocalClock = new VirtualLocalClock(() => Clock.UnscaledTime, _options.LocalStart);
        Scheduler = new Scheduler(this);
        SceneLoader = new SceneLoader();
        Cloner = new Cloner(this);
        ActiveScene = new Scene("");
        KeptScene = new Scene("KeptAcrossLoads");
    }

    /// <summary>The runtime in use; one is made on first use.</summary>
    public static Runtime Current
    {
        get => _current ??= new Runtime();
        private set => _current = value;
    }

    public Runtime MakeCurrent()
    {
        Current = this;
        return this;
    }

    public Clock Clock { get; }
    public SeededRandom Random { get; }
    public ILocalClock LocalClock { get; set; }
    public Scene ActiveScene
    {
        get => _activeScene;
        private set
        {
            _activeScene = value;
            TreeVersion++;
        }
    }

    private Scene _activeScene = null!;
    public Scene KeptScene { get; }
    public FramePhase Phase { get; private set; }
    public bool ApplicationPaused { get; private set; }
    internal Scheduler Scheduler { get; }
    internal SceneLoader SceneLoader { get; }
    internal Cloner Cloner { get; }
    internal bool IsBuildingPrototype => _prototypeDepth > 0;
    public int RunningRoutines => Scheduler.RunningCount;

    /// <summary>Registers how a class with static state returns to its initial state on <see cref="Reset"/>.</summary>
    public static void RegisterStaticReset(Action reset)
    {
        lock (StaticResets)
        {
            if (!StaticResets.Contains(reset)) StaticResets.Add(reset);
        }
    }

    /// <summary>Queues work from any thread; it runs on the main thread at the start of the completions phase.</summary>
    public void Post(Action action) => _completions.Enqueue(action);

    /// <summary>The system of type T, made on first use; systems fill the phases in <see cref="SystemOrder"/>.</summary>
    public T GetSystem<T>() where T : RuntimeSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var system = new T();
        system.Runtime = this;
        system.Place = PlaceOf(typeof(T));
        _systemsByType[typeof(T)] = system;
        var at = 0;
        while (at < _systemBuffer.Length && _systemBuffer[at].Place <= system.Place) at++;
        _systemBuffer = [.. _systemBuffer.AsSpan(0, at), system, .. _systemBuffer.AsSpan(at)];
        _hookSystems = HookSystems(_systemBuffer);
        system.OnAttached();
        return system;
    }

    private static int PlaceOf(Type type)
    {
        for (var i = 0; i < SystemOrder.Count; i++)
        {
            if (SystemOrder[i] == type) return i;
        }
        return SystemOrder.Count;
    }

    /// <summary>The systems made so far, in the order each phase runs them.</summary>
    public IReadOnlyList<RuntimeSystem> Systems => _systemBuffer;

    public T? FindSystem<T>() where T : RuntimeSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal long NextSequence() => ++_sequence;

    // ---- reset ----

    /// <summary>Destroys every object, restores clocks, random source and settings, and resets every registered static.</summary>
    public void Reset()
    {
        Phase = FramePhase.Idle;
        UnloadScene(ActiveScene);
        UnloadScene(KeptScene);
        foreach (var t in _templates.Values) t.IsAlive = false;
        _templates.Clear();
        Array.Clear(_firstFound);
        BeforeChanging(_frame); BeforeChanging(_afterFrame); BeforeChanging(_physics);
        _all.Clear(); _frame.Clear(); _afterFrame.Clear(); _physics.Clear(); _startQueue.Clear();
        _deferredCreation.Clear(); _destroyedObjects.Clear(); _destroyedComponents.Clear(); _destroyLater.Clear();
        while (_completions.TryDequeue(out _)) { }
        Scheduler.Clear();
        SceneLoader.Clear();
        Clock.Restore();
        Random.Reseed(_options.Seed);
        LocalClock = new VirtualLocalClock(() => Clock.UnscaledTime, _options.LocalStart);
        ApplicationPaused = false;
        ActiveScene = new Scene("");
        _prototypeDepth = 0;
        _buildingScene = false;
        _orderDirty = false;
        ForgetOrder();
        _listsDirty = false;
        _destroyedSinceSweep = 0;
        _sceneUnloaded = false;
        foreach (var s in _systemBuffer) s.OnReset();
        Action[] resets;
        lock (StaticResets) resets = StaticResets.ToArray();
        foreach (var reset in resets) reset();
    }
}
