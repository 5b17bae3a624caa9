using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using SetPiece.Platform.Animation;
using SetPiece.Platform.Audio;
using SetPiece.Platform.Input;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Logging;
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
public sealed class Runtime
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
    public Scene ActiveScene { get; private set; }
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

    // ---- the frame ----

    public void Tick(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f)
        {
            Log.Error($"[Runtime][Tick]ERROR: refused frame length {realDelta}");
            realDelta = 0f;
        }
        if (Phase != FramePhase.Idle) throw new InvalidOperationException("Tick was called from inside a frame");
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = realDelta;
        clock.UnscaledTime += realDelta;
        clock.DeltaTime = MathF.Min(realDelta * clock.TimeScale, clock.MaxStep);
        clock.Time += clock.DeltaTime;
        try
        {
            Phase = FramePhase.FrameStart;
            RunSystems(SystemHook.FrameStart, 0f);

            Phase = FramePhase.SceneLoad;
            CompleteSceneLoad();

            Phase = FramePhase.Start;
            RunStarts();

            Phase = FramePhase.Input;
            RunSystems(SystemHook.Input, 0f);

            Phase = FramePhase.Physics;
            RunPhysics();

            Phase = FramePhase.Frame;
            RunCallbacks(_frame, CallbackMask.Frame);

            Phase = FramePhase.Completions;
            RunCompletions();
            Scheduler.ResumeFrameWaiters();
            Scheduler.RunDueCalls();
            RunDestroyLater();

            Phase = FramePhase.Animation;
            RunSystems(SystemHook.Animation, clock.DeltaTime);

            Phase = FramePhase.AfterFrame;
            RunCallbacks(_afterFrame, CallbackMask.AfterFrame);

            Phase = FramePhase.Render;
            RunSystems(SystemHook.Render, 0f);
            RunSystems(SystemHook.AfterRender, 0f);

            Phase = FramePhase.EndOfFrame;
            Scheduler.ResumeEndOfFrameWaiters();

            Phase = FramePhase.Cleanup;
            RemoveDestroyed();
        }
        finally
        {
            clock.InPhysicsStep = false;
            Phase = FramePhase.Idle;
        }
    }

    private void RunPhysics()
    {
        var clock = Clock;
        clock.Accumulator += clock.DeltaTime;
        var step = clock.PhysicsStep;
        var maxSteps = (int)MathF.Ceiling(clock.MaxStep / step) + 1;
        var steps = 0;
        while (clock.Accumulator >= step - 1e-9 && steps < maxSteps)
        {
            clock.Accumulator -= step;
            clock.PhysicsTime += step;
            steps++;
            clock.InPhysicsStep = true;
            try
            {
                RunCallbacks(_physics, CallbackMask.PhysicsStep);
                RunSystems(SystemHook.PhysicsStep, step);
                Scheduler.ResumePhysicsWaiters();
            }
            finally
            {
                clock.InPhysicsStep = false;
            }
        }
        if (steps == maxSteps) clock.Accumulator = 0;
    }

    private enum SystemHook { FrameStart, Input, PhysicsStep, Animation, Render, AfterRender }

    private void RunSystems(SystemHook hook, float delta)
    {
        var systems = _systemBuffer;
        for (var i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            try
            {
                switch (hook)
                {
                    case SystemHook.FrameStart: s.OnFrameStart(); break;
                    case SystemHook.Input: s.OnInput(); break;
                    case SystemHook.PhysicsStep: s.OnPhysicsStep(delta); break;
                    case SystemHook.Animation: s.OnAnimation(delta); break;
                    case SystemHook.Render: s.OnRender(); break;
                    case SystemHook.AfterRender: s.OnAfterRender(); break;
                }
            }
            catch (Exception ex)
            {
                ReportException(ex, $"[{s.GetType().Name}][{hook}]ERROR: {ex}", s);
            }
        }
    }

    private void RunCallbacks(List<Behaviour> list, CallbackMask which)
    {
        if (_orderDirty) SortLists();
        var count = list.Count;
        if (count == 0) return;
        var walked = CollectionsMarshal.AsSpan(list);
        _walking = list;
        _walkCount = count;
        _walkCopied = false;
        for (var i = 0; i < count; i++)
        {
            var b = _walkCopied ? _buffer[i] : walked[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (which)
                {
                    case CallbackMask.Frame: b.OnFrame(); break;
                    case CallbackMask.AfterFrame: b.OnAfterFrame(); break;
                    case CallbackMask.PhysicsStep: b.OnPhysicsStep(); break;
                }
            }
            catch (Exception ex)
            {
                ReportException(b, which.ToString(), ex);
            }
        }
        _walking = null;
        if (!_walkCopied) return;
        _walkCopied = false;
        Array.Clear(_buffer, 0, count);
    }

    private void BeforeChanging(List<Behaviour> list)
    {
        if (!ReferenceEquals(list, _walking) || _walkCopied) return;
        if (_buffer.Length < _walkCount) _buffer = new Behaviour[Math.Max(_walkCount, _buffer.Length * 2)];
        list.CopyTo(0, _buffer, 0, _walkCount);
        _walkCopied = true;
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        if (_orderDirty) SortLists();
        var pending = _startQueue.ToArray();
        _startQueue.Clear();
        Array.Sort(pending, CompareOrder);
        foreach (var b in pending)
        {
            b.QueuedForStart = false;
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            try
            {
                b.OnStart();
            }
            catch (Exception ex)
            {
                ReportException(b, "Start", ex);
            }
        }
    }

    private void RunCompletions()
    {
        var count = _completions.Count;
        for (var i = 0; i < count && _completions.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                ReportException(ex, $"[Runtime][Completion]ERROR: {ex}");
            }
        }
    }

    private void RunDestroyLater()
    {
        if (_destroyLater.Count == 0) return;
        for (var i = _destroyLater.Count - 1; i >= 0; i--)
        {
            if (Clock.Time < _destroyLater[i].Due) continue;
            var target = _destroyLater[i].Target;
            _destroyLater.RemoveAt(i);
            Destroy(target);
        }
    }

    /// <summary>Destroys an object with its children, or one component, in the runtime it belongs to.</summary>
    internal static void Destroy(object? target)
    {
        switch (target)
        {
            case null: return;
            case SceneObject o: o.Runtime.DestroyObject(o); break;
            case Transform t: t.SceneObject.Runtime.DestroyObject(t.SceneObject); break;
            case Component c: c.SceneObject.Runtime.DestroyComponent(c); break;
            default: throw new ArgumentException($"Cannot destroy a {target.GetType().Name}", nameof(target));
        }
    }

    internal void DestroyLater(object? target, float seconds)
    {
        if (target is null) return;
        if (seconds <= 0f) Destroy(target);
        else _destroyLater.Add((target, Clock.Time + seconds));
    }

    private static int CompareOrder(Behaviour a, Behaviour b)
    {
        var byOrder = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    }

    private static readonly Comparison<Behaviour> OrderComparison = CompareOrder;

    internal void MarkOrderDirty() => _orderDirty = true;

    private void SortLists()
    {
        _orderDirty = false;
        _all.Sort(OrderComparison);
        Sort(_frame);
        Sort(_afterFrame);
        Sort(_physics);
    }

    private void Sort(List<Behaviour> list)
    {
        BeforeChanging(list);
        list.Sort(OrderComparison);
    }

    private static readonly Predicate<Behaviour> IsDead = b => !b.IsAlive;

    private void RemoveDead(List<Behaviour> list)
    {
        BeforeChanging(list);
        list.RemoveAll(IsDead);
    }

    private void RemoveDestroyed()
    {
        if (_destroyedObjects.Count > 0)
        {
            foreach (var o in _destroyedObjects)
            {
                var parent = o.Transform.Parent;
                if (parent is not null)
                {
                    if (parent.SceneObject.IsAlive) o.Transform.SetParentInternal(null);
                }
                else
                {
                    o.Scene?.RemoveRoot(o);
                }
            }
            _destroyedObjects.Clear();
        }
        if (_destroyedComponents.Count > 0)
        {
            foreach (var c in _destroyedComponents)
            {
                if (c.SceneObject.IsAlive) c.SceneObject.RemoveComponent(c);
            }
            _destroyedComponents.Clear();
        }
        if (_listsDirty)
        {
            _listsDirty = false;
            _all.RemoveAll(IsDead);
            RemoveDead(_frame);
            RemoveDead(_afterFrame);
            RemoveDead(_physics);
            _startQueue.RemoveAll(IsDead);
        }
    }

    /// <summary>
    /// Raised after an exception thrown by work the frame called (callbacks, routines, delayed calls, completions,
    /// scene builders, system hooks) was logged; the frame goes on. The test harness fails a test on one it did not expect.
    /// </summary>
    public event Action<Exception, string>? ExceptionReported;

    /// <summary>The one report path for an exception the frame caught: an error line, then <see cref="ExceptionReported"/>.</summary>
    internal void ReportException(Exception exception, string message, object? context = null)
    {
        Log.Error(message, context);
        ExceptionReported?.Invoke(exception, message);
    }

    internal void ReportException(Behaviour b, string callback, Exception ex)
    {
        var name = b.IsAlive ? b.SceneObject.Name : "(destroyed)";
        ReportException(ex, $"[{b.GetType().Name}][{callback}]ERROR: exception on '{name}': {ex}", b);
    }

    // ---- scenes ----

    private void CompleteSceneLoad()
    {
        if (!SceneLoader.TryTake(out var name, out var builder)) return;
        UnloadScene(ActiveScene);
        ActiveScene = new Scene(name);
        _buildingScene = true;
        try
        {
            builder();
        }
        catch (Exception ex)
        {
            ReportException(ex, $"[Scenes][Load]ERROR: building scene '{name}' failed: {ex}");
        }
        finally
        {
            _buildingScene = false;
        }
        var created = _deferredCreation.ToArray();
        _deferredCreation.Clear();
        CreateReady(created);
        SceneLoader.RaiseLoaded(name);
    }

    private void UnloadScene(Scene scene)
    {
        var behaviours = new List<Behaviour>();
        var objects = new List<SceneObject>();
        foreach (var root in scene.Roots) Collect(root, objects, behaviours);
        TearDown(objects, behaviours, disable: true);
        scene.Roots.Clear();
    }

    // Disables first, so no OnDisable sees a half-destroyed tree; then every object and component is dead.
    private void TearDown(List<SceneObject> objects, List<Behaviour> behaviours, bool disable)
    {
        if (disable)
        {
            foreach (var b in behaviours) Disable(b);
        }
        foreach (var o in objects) o.IsAlive = false;
        foreach (var b in behaviours) DestroyBehaviour(b);
        foreach (var o in objects)
        {
            foreach (var c in o.Components)
            {
                if (c is not Behaviour) c.IsAlive = false;
            }
        }
        _listsDirty = true;
    }

    private static void Collect(SceneObject root, List<SceneObject> objects, List<Behaviour> behaviours)
    {
        objects.Add(root);
        foreach (var c in root.Components)
        {
            if (c is Behaviour b && b.IsAlive) behaviours.Add(b);
        }
        foreach (var child in root.Transform.ChildList) Collect(child.SceneObject, objects, behaviours);
    }

    internal Scene SceneForNewRoot() => ActiveScene;

    internal void Keep(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.IsPrototype || !root.IsAlive) return;
        if (root.Scene == KeptScene) return;
        root.Scene?.RemoveRoot(root);
        KeptScene.AddRoot(root);
    }

    internal void Reparent(Transform t, Transform? parent)
    {
        var obj = t.SceneObject;
        if (parent is not null && parent.SceneObject.IsPrototype != obj.IsPrototype)
            throw new InvalidOperationException($"Cannot move '{obj.Name}' between a template and a scene");
        var wasActive = obj.ActiveInHierarchy;
        var oldScene = obj.Scene;
        if (t.Parent is null) oldScene?.RemoveRoot(obj);
        t.SetParentInternal(parent);
        if (parent is null && !obj.IsPrototype) (oldScene ?? ActiveScene).AddRoot(obj);
        var isActive = obj.ActiveInHierarchy;
        if (wasActive != isActive) OnActiveChanged(obj, isActive);
    }

    // ---- lifecycle ----

    private static CallbackMask MaskOf(Type type)
    {
        lock (MaskCache)
        {
            if (MaskCache.TryGetValue(type, out var mask)) return mask;
            mask = CallbackMask.None;
            if (Overrides(type, nameof(Behaviour.OnFrame))) mask |= CallbackMask.Frame;
            if (Overrides(type, nameof(Behaviour.OnAfterFrame))) mask |= CallbackMask.AfterFrame;
            if (Overrides(type, nameof(Behaviour.OnPhysicsStep))) mask |= CallbackMask.PhysicsStep;
            if (Overrides(type, nameof(Behaviour.OnRootMotion))) mask |= CallbackMask.RootMotion;
            if (Overrides(type, nameof(Behaviour.OnInverseKinematics), typeof(int))) mask |= CallbackMask.InverseKinematics;
            return MaskCache[type] = mask;
        }
    }

    private static bool Overrides(Type type, string method, params Type[] parameters) =>
        type.GetMethod(method, parameters)?.DeclaringType != typeof(Behaviour);

    private void Register(Behaviour b)
    {
        b.Callbacks = MaskOf(b.GetType());
        _all.Add(b);
        if ((b.Callbacks & CallbackMask.Frame) != 0) _frame.Add(b);
        if ((b.Callbacks & CallbackMask.AfterFrame) != 0) _afterFrame.Add(b);
        if ((b.Callbacks & CallbackMask.PhysicsStep) != 0) _physics.Add(b);
        if (b.ExecutionOrder != 0) _orderDirty = true;
    }

    internal void OnComponentAdded(Component component)
    {
        if (component is not Behaviour b) return;
        if (component.SceneObject.IsPrototype) return;
        Register(b);
        if (_buildingScene)
        {
            _deferredCreation.Add(b);
            return;
        }
        if (b.SceneObject.ActiveInHierarchy) Create(b);
    }

    internal void OnTreeInstantiated(SceneObject root, List<Component> components)
    {
        foreach (var c in components)
        {
            if (c is Behaviour b) Register(b);
        }
        if (_buildingScene)
        {
            _deferredCreation.AddRange(components);
            return;
        }
        CreateReady(components);
    }

    private void CreateReady(IReadOnlyList<Component> components)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.IsAlive && !b.Created && b.SceneObject.ActiveInHierarchy) Create(b);
        }
    }

    private void Create(Behaviour b)
    {
        b.Created = true;
        try
        {
            b.OnCreate();
        }
        catch (Exception ex)
        {
            ReportException(b, "Create", ex);
        }
        Enable(b);
    }

    private void Enable(Behaviour b)
    {
        if (!b.IsAlive || !b.Enabled || b.EnableCalled || !b.SceneObject.ActiveInHierarchy) return;
        b.EnableCalled = true;
        try
        {
            b.OnEnable();
        }
        catch (Exception ex)
        {
            ReportException(b, "Enable", ex);
        }
        if (!b.Started && !b.QueuedForStart)
        {
            b.QueuedForStart = true;
            _startQueue.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        try
        {
            b.OnDisable();
        }
        catch (Exception ex)
        {
            ReportException(b, "Disable", ex);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.SceneObject.IsPrototype || _buildingScene) return;
        if (b.Enabled)
        {
            if (b.Created) Enable(b);
        }
        else
        {
            Disable(b);
        }
    }

    internal void OnActiveChanged(SceneObject obj, bool active)
    {
        if (obj.IsPrototype || _buildingScene) return;
        var behaviours = new List<Behaviour>();
        CollectChanged(obj, behaviours, isRoot: true);
        foreach (var b in behaviours)
        {
            if (!b.IsAlive) continue;
            if (active)
            {
                if (!b.SceneObject.ActiveInHierarchy) continue;
                if (!b.Created) Create(b);
                else Enable(b);
            }
            else
            {
                Disable(b);
                Scheduler.StopAll(b);
            }
        }
    }

    private static void CollectChanged(SceneObject obj, List<Behaviour> into, bool isRoot)
    {
        if (!isRoot && !obj.ActiveSelf) return; // its activity did not change
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b) into.Add(b);
        }
        foreach (var child in obj.Transform.ChildList) CollectChanged(child.SceneObject, into, isRoot: false);
    }

    internal void DestroyObject(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        var behaviours = new List<Behaviour>();
        var objects = new List<SceneObject>();
        Collect(obj, objects, behaviours);
        TearDown(objects, behaviours, disable: !obj.IsPrototype);
        _destroyedObjects.Add(obj);
    }

    internal void DestroyComponent(Component c)
    {
        if (!c.IsAlive) return;
        if (c is Transform)
        {
            Log.Error($"Can't destroy the transform of '{c.SceneObject.Name}'; destroy the object instead");
            return;
        }
        if (c is Behaviour b)
        {
            Disable(b);
            DestroyBehaviour(b);
        }
        else
        {
            c.IsAlive = false;
        }
        _destroyedComponents.Add(c);
        _listsDirty = true;
    }

    private void DestroyBehaviour(Behaviour b)
    {
        if (!b.IsAlive) return;
        b.IsAlive = false;
        Scheduler.DropOwner(b);
        if (b.Created)
        {
            try
            {
                b.OnDestroy();
            }
            catch (Exception ex)
            {
                ReportException(b, "Destroy", ex);
            }
        }
    }

    /// <summary>Sends the application's pause (true) or resume (false) to every behaviour of the active objects.</summary>
    public void SetApplicationPause(bool paused)
    {
        ApplicationPaused = paused;
        foreach (var b in _all.ToArray())
        {
            if (!b.Created || !b.IsAlive || !b.SceneObject.ActiveInHierarchy) continue;
            try
            {
                b.OnApplicationPause(paused);
            }
            catch (Exception ex)
            {
                ReportException(b, "ApplicationPause", ex);
            }
        }
    }

    // ---- finding ----

    private IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return KeptScene;
    }

    internal T? FindFirst<T>() where T : class
    {
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.Roots)
            {
                var found = FindIn<T>(root);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static T? FindIn<T>(SceneObject obj) where T : class
    {
        if (!obj.IsAlive || !obj.ActiveSelf) return null;
        foreach (var c in obj.Components)
        {
            if (c is T t && c.IsAlive) return t;
        }
        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindIn<T>(child.SceneObject);
            if (found is not null) return found;
        }
        return null;
    }

    internal T[] FindAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.Roots)
            {
                if (root.IsAlive) root.CollectInChildren(result, includeInactive: false);
            }
        }
        return result.ToArray();
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.Roots)
            {
                var found = FindByName(root, name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.IsAlive || !obj.ActiveSelf) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindByName(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal SceneObject[] FindWithTag(string tag)
    {
        var all = FindAll<Transform>();
        return all.Where(t => t.SceneObject.Tag == tag).Select(t => t.SceneObject).ToArray();
    }

    /// <summary>Every live object of the loaded scenes, active or not, roots first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                foreach (var o in Walk(root)) yield return o;
            }
        }
    }

    private static IEnumerable<SceneObject> Walk(SceneObject obj)
    {
        if (!obj.IsAlive) yield break;
        yield return obj;
        foreach (var child in obj.Transform.ChildList.ToArray())
        {
            foreach (var o in Walk(child.SceneObject)) yield return o;
        }
    }

    // ---- templates ----

    internal SceneObject GetTemplate(string name, Action<SceneObject> recipe)
    {
        if (_templates.TryGetValue(name, out var existing)) return existing;
        _prototypeDepth++;
        try
        {
            var root = new SceneObject(name, null, null, prototype: true);
            recipe(root);
            _templates[name] = root;
            return root;
        }
        finally
        {
            _prototypeDepth--;
        }
    }

    // ---- reset ----

    /// <summary>Destroys every object, restores clocks, random source and settings, and resets every registered static.</summary>
    public void Reset()
    {
        Phase = FramePhase.Idle;
        UnloadScene(ActiveScene);
        UnloadScene(KeptScene);
        foreach (var t in _templates.Values) t.IsAlive = false;
        _templates.Clear();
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
        _listsDirty = false;
        foreach (var s in _systemBuffer) s.OnReset();
        Action[] resets;
        lock (StaticResets) resets = StaticResets.ToArray();
        foreach (var reset in resets) reset();
    }
}

/// <summary>
/// A part of the engine that fills phases of the frame; within a phase, systems run in their place in
/// <see cref="Runtime.SystemOrder"/>.
/// </summary>
public abstract class RuntimeSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    internal int Place { get; set; }

    protected internal virtual void OnAttached() { }

    /// <summary>First thing in the frame, before the scene load: take in what finished outside, move real-time playback on.</summary>
    protected internal virtual void OnFrameStart() { }

    /// <summary>Read and route this frame's input.</summary>
    protected internal virtual void OnInput() { }
    protected internal virtual void OnPhysicsStep(float step) { }
    protected internal virtual void OnAnimation(float deltaTime) { }
    protected internal virtual void OnRender() { }

    /// <summary>Right after every system rendered: undo what only rendering may see.</summary>
    protected internal virtual void OnAfterRender() { }
    protected internal virtual void OnReset() { }
}
