using System.Numerics;
using System.Reflection;

namespace SkyTurret.Engine;

/// <summary>
/// A running world: the scene's objects, the clock and every engine service. The host (desktop
/// loop, headless runner or test) calls <see cref="Step"/> once per frame. One frame runs, in order:
/// <list type="number">
/// <item>first-frame steps of behaviours created since the last frame (so that a scene's first-frame set-up,
/// the manager entering its first state, say, is done before any host message of the first frame);</item>
/// <item>host messages delivered (operations called by name, results returned to the sender);</item>
/// <item>physics steps at the fixed rate of game time: physics steps of behaviours, integration, then contact and leave steps;</item>
/// <item>gesture reports, then UI button presses (a tap on a button is reported before the button acts, so an
/// operation of the button can set state that the next tap reads);</item>
/// <item>first-frame steps of behaviours created since (clones made in contact steps, say);</item>
/// <item>frame steps;</item>
/// <item>timed routines and scheduled calls;</item>
/// <item>tweens;</item>
/// <item>media: animation players, particle emitters and sound emitters advance;</item>
/// <item>late steps;</item>
/// <item>removals take effect (requested ones, and delayed ones that are due); the frame's events become the
/// last frame's (<see cref="EventStream{T}"/>); a requested scene reload happens.</item>
/// </list>
/// An object waiting for its removal to take effect is skipped by every phase from the moment it is requested.
/// Drawing happens after the frame, outside the engine, and only reads the world.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _objects = new();
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<Behaviour> _all = new();
    private readonly List<Behaviour> _frame = new();
    private readonly List<Behaviour> _late = new();
    private readonly List<Behaviour> _physics = new();
    private readonly List<Behaviour> _gesture = new();
    private readonly List<Behaviour> _pendingFirstFrame = new();
    private readonly List<Behaviour> _firstFrameBatch = new();
    private readonly List<SceneObject> _removals = new();
    private readonly List<(long due, SceneObject obj)> _delayedRemovals = new();
    private readonly List<SceneObject> _scratch = new();
    private readonly List<Component> _media = new();
    private readonly Dictionary<Type, IEventStream> _eventStreams = new();
    private readonly List<IEventStream> _eventStreamList = new();
    private Action<World>? _sceneBuilder;
    private bool _loading;
    private bool _reloadRequested;
    private int _deadSinceCompact;
    private bool _objectsHoldRemoved;

    public World(int seed = 1)
    {
        Random = new GameRandom(seed);
        Physics = new PhysicsWorld(this);
        Routines = new RoutineSystem(this);
        Tweens = new TweenSystem(this);
        Gestures = new GestureSystem(this);
        UI = new UISystem(this);
        Messages = new MessageQueue(this);
    }

    /// <summary>The clock of this world.</summary>
    public GameClock Clock { get; } = new();

    /// <summary>The flat engine log.</summary>
    public EngineLog Log { get; } = new();

    /// <summary>The seeded random generator.</summary>
    public GameRandom Random { get; }

    /// <summary>Device input, written by the backend or a test.</summary>
    public InputState Input { get; } = new();

    /// <summary>Screen size and orientation.</summary>
    public ScreenInfo Screen { get; } = new();

    /// <summary>Resources by path (templates, clips, sprites).</summary>
    public ResourceRegistry ResourceRegistry { get; } = new();

    /// <summary>Physics bodies and trigger volumes.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Timed routines and calls by name.</summary>
    public RoutineSystem Routines { get; }

    /// <summary>The tween facility.</summary>
    public TweenSystem Tweens { get; }

    /// <summary>The gesture facility.</summary>
    public GestureSystem Gestures { get; }

    /// <summary>UI elements, the ray cast and button presses.</summary>
    public UISystem UI { get; }

    /// <summary>Messages from outside (the host), delivered between frames.</summary>
    public MessageQueue Messages { get; }

    /// <summary>
    /// Every live object in scene order (creation order, depth first). The list changes only where objects are
    /// added and at the end of the removal phase; removal and disabled steps that run inside that phase still
    /// find the objects removed earlier in it, which answer <see cref="SceneObject.IsRemoved"/>.
    /// </summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>
    /// The world that is running a frame or loading a scene on this thread, else the last one that did; none before
    /// any. For static services of the game that are handed no world (one world runs per thread).
    /// </summary>
    public static World? Running => s_running;

    [ThreadStatic] private static World? s_running;

    /// <summary>Number of scene loads so far (1 after the first).</summary>
    public int SceneLoadCount { get; private set; }

    /// <summary>Raised after a scene has been built and its creation steps have run.</summary>
    public event Action<World>? SceneLoaded;

    // ----- scene loading -----

    /// <summary>
    /// Builds a scene: every object except those marked to survive scene loads is destroyed, the
    /// builder makes the new objects, then every creation step runs in scene order. First-frame steps
    /// follow at the start of the next frame, before anything else of it.
    /// </summary>
    public void LoadScene(Action<World> builder)
    {
        _sceneBuilder = builder;
        s_running = this;
        RemoveAllExceptSurvivors();
        for (int i = 0; i < _eventStreamList.Count; i++) _eventStreamList[i].Clear();
        _loading = true;
        int firstNew = _objects.Count;
        try
        {
            builder(this);
        }
        finally
        {
            _loading = false;
        }
        // Creation steps in scene order for everything the builder made.
        for (int i = firstNew; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsActive || o.IsRemoved) continue;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Behaviour b) ActivateBehaviour(b);
        }
        SceneLoadCount++;
        SceneLoaded?.Invoke(this);
    }

    /// <summary>Asks for the current scene to be built anew at the end of this frame.</summary>
    public void RequestReload()
    {
        if (_sceneBuilder is null) throw new InvalidOperationException("No scene has been loaded.");
        _reloadRequested = true;
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossSceneLoads(SceneObject obj)
    {
        if (obj.Parent is not null) obj.SetParent(null, true);
        obj.SurvivesSceneLoad = true;
    }

    private void RemoveAllExceptSurvivors()
    {
        _scratch.Clear();
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i].Parent is null && !_objects[i].SurvivesSceneLoad) _scratch.Add(_objects[i]);
        for (int i = 0; i < _scratch.Count; i++) RemoveNow(_scratch[i]);
        _scratch.Clear();
        // Removals requested for survivors stay pending.
        _removals.RemoveAll(s_objRemoved);
        _delayedRemovals.RemoveAll(static r => r.obj.IsRemoved);
        Compact(force: true);
    }

    // ----- objects -----

    /// <summary>Makes a new object in this world, at the top or under <paramref name="parent"/> (local pose zero).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.SetParent(parent, false);
        else Adopt(o);
        return o;
    }

    /// <summary>Adds a detached object (and everything under it) to this world.</summary>
    public void Add(SceneObject obj)
    {
        if (obj.World == this) return;
        if (obj.World is not null) throw new InvalidOperationException($"'{obj.Name}' already belongs to a world.");
        Adopt(obj);
    }

    internal void Adopt(SceneObject root)
    {
        if (root.Parent is not null) root.IsActiveCache = root.ActiveFlag && root.Parent.IsActiveCache;
        else root.IsActiveCache = root.ActiveFlag;
        int first = _objects.Count;
        Register(root);
        if (_loading) return;
        for (int i = first; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsActive) continue;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Behaviour b && !o.IsRemoved) ActivateBehaviour(b);
        }
    }

    private void Register(SceneObject o)
    {
        o.World = this;
        o.RegistrationIndex = _objects.Count;
        _objects.Add(o);
        if (!_byTag.TryGetValue(o.Tag, out var list)) _byTag[o.Tag] = list = new List<SceneObject>();
        list.Add(o);
        var comps = o.Components;
        for (int c = 0; c < comps.Count; c++) RegisterComponent(comps[c]);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].IsActiveCache = children[i].ActiveFlag && o.IsActiveCache;
            Register(children[i]);
        }
    }

    private void RegisterComponent(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                b.Steps = StepCache.Get(b.GetType());
                _all.Add(b);
                break;
            case TriggerVolume v:
                Physics.AddVolume(v);
                break;
            case PhysicsBody body:
                Physics.AddBody(body);
                break;
        }
        if (c is IMediaComponent) _media.Add(c);
        if (c is UIElement ui) UI.Register(ui);
    }

    internal void OnComponentAdded(Component c)
    {
        RegisterComponent(c);
        if (!_loading && c is Behaviour b && b.SceneObject.IsActive) ActivateBehaviour(b);
    }

    internal void RetagObject(SceneObject o, string oldTag, string newTag)
    {
        if (o.IsRemoved) return;
        if (_byTag.TryGetValue(oldTag, out var oldList)) oldList.Remove(o);
        if (!_byTag.TryGetValue(newTag, out var list)) _byTag[newTag] = list = new List<SceneObject>();
        // Keep the tag list in scene order (registration order).
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].RegistrationIndex < o.RegistrationIndex) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, o);
    }

    internal void OnActiveChanged(SceneObject o, bool nowActive)
    {
        if (_loading || o.IsRemoved) return;
        var comps = o.Components;
        for (int c = 0; c < comps.Count; c++)
        {
            if (comps[c] is not Behaviour b) continue;
            // Switching an object off ends its behaviours' timed routines (scheduled calls wait).
            if (!nowActive && b.UsesRoutines) Routines.StopAll(b);
            if (!b.Enabled) continue;
            if (nowActive) ActivateBehaviour(b);
            else DeactivateBehaviour(b);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (_loading || b.SceneObject.IsRemoved || !b.SceneObject.IsActive) return;
        if (b.Enabled) ActivateBehaviour(b);
        else DeactivateBehaviour(b);
    }

    private void ActivateBehaviour(Behaviour b)
    {
        if (!b.Created)
        {
            b.Created = true;
            // Listed before the creation step runs, so that a creation step that switches its own
            // object off still leaves the behaviour ticked once the object is switched on again.
            if ((b.Steps & StepMask.Frame) != 0) _frame.Add(b);
            if ((b.Steps & StepMask.Late) != 0) _late.Add(b);
            if ((b.Steps & StepMask.Physics) != 0) _physics.Add(b);
            if ((b.Steps & StepMask.Gestures) != 0) _gesture.Add(b);
            if ((b.Steps & StepMask.Create) != 0) Run(b, "creation", static x => x.OnCreate());
            if (b.SceneObject.IsRemoved || !b.SceneObject.IsActive) return;
        }
        if (!b.Enabled || b.EnabledNotified) return;
        b.EnabledNotified = true;
        if ((b.Steps & StepMask.Enabled) != 0) Run(b, "enabled", static x => x.OnEnabled());
        if (b.Started || b.FirstFramePending) return;
        if ((b.Steps & StepMask.FirstFrame) == 0) b.Started = true;
        else
        {
            b.FirstFramePending = true;
            _pendingFirstFrame.Add(b);
        }
    }

    private void DeactivateBehaviour(Behaviour b)
    {
        if (!b.EnabledNotified) return;
        b.EnabledNotified = false;
        if ((b.Steps & StepMask.Disabled) != 0) Run(b, "disabled", static x => x.OnDisabled());
    }

    /// <summary>The first active object with that name (or "/Root/child" path), or none.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath[0] == '/' || nameOrPath.Contains('/')) return FindByPath(nameOrPath);
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsActiveCache && !o.IsRemoved && o.Name == nameOrPath) return o;
        }
        return null;
    }

    /// <summary>The object at an absolute path "/Root/child" (or relative "Root/child" from any root), active only.</summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        for (int i = 0; i < _objects.Count; i++)
        {
            var root = _objects[i];
            if (root.Parent is not null || root.IsRemoved || root.Name != parts[0]) continue;
            var o = root;
            for (int p = 1; p < parts.Length && o is not null; p++) o = o.FindChild(parts[p]);
            if (o is not null && o.IsActive && !o.IsRemoved) return o;
        }
        return null;
    }

    /// <summary>An object of that name whether active or not, or none.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (!_objects[i].IsRemoved && _objects[i].Name == name) return _objects[i];
        return null;
    }

    /// <summary>The first active object with that tag, or none.</summary>
    public SceneObject? FindTagged(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveCache && !list[i].IsRemoved) return list[i];
        return null;
    }

    /// <summary>Every active object with that tag, in scene order (a new list).</summary>
    public List<SceneObject> FindAllTagged(string tag)
    {
        var result = new List<SceneObject>();
        FindAllTagged(tag, result);
        return result;
    }

    /// <summary>Adds every active object with that tag to <paramref name="into"/>; allocates nothing.</summary>
    public void FindAllTagged(string tag, List<SceneObject> into)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveCache && !list[i].IsRemoved) into.Add(list[i]);
    }

    /// <summary>How many active objects carry that tag.</summary>
    public int CountTagged(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return 0;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveCache && !list[i].IsRemoved) n++;
        return n;
    }

    /// <summary>Every active, enabled component of type <typeparamref name="T"/> in the scene, in scene order.</summary>
    public List<T> FindAllComponents<T>() where T : class
    {
        var result = new List<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsActiveCache || o.IsRemoved) continue;
            o.FindComponents(result);
        }
        return result;
    }

    // ----- cloning -----

    /// <summary>
    /// Clones a template (or any object): an independent copy with the template's field values, named after it
    /// with "(Clone)" appended, placed at the world <paramref name="position"/> and <paramref name="rotation"/>, and
    /// put under <paramref name="parent"/> keeping that world pose. References inside the template (to its own
    /// objects, transforms and components) point to the copy's own parts. The copy's creation steps run at once.
    /// </summary>
    public SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsRemoved) throw new InvalidOperationException($"Cannot clone the removed object '{template.Name}'.");
        var copy = TemplateCloner.Copy(template);
        copy.Name = template.Name + "(Clone)";
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent is not null)
        {
            if (parent.World != this) throw new InvalidOperationException($"Parent '{parent.Name}' is not in this world.");
            copy.SetParent(parent, true);
        }
        else Adopt(copy);
        return copy;
    }

    /// <summary>Clones a template at its own pose.</summary>
    public SceneObject Clone(SceneObject template) =>
        Clone(template, template.Transform.LocalPosition, template.Transform.LocalRotation);

    // ----- removal -----

    /// <summary>
    /// Requests removal of an object with its children: at the end of this frame, or once
    /// <paramref name="delaySeconds"/> of game time have passed (at the end of that frame).
    /// </summary>
    public void Remove(SceneObject obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsRemoved) return;
        if (obj.World != this)
        {
            if (obj.World is null) throw new InvalidOperationException($"'{obj.Name}' is a template; templates are not removed.");
            return;
        }
        if (float.IsPositiveInfinity(delaySeconds)) return;
        if (delaySeconds > 0f)
        {
            _delayedRemovals.Add((Clock.TimeTicks + GameClock.ToTicks(delaySeconds), obj));
            return;
        }
        if (obj.IsRemovalPending) return;
        obj.IsRemovalPending = true;
        _removals.Add(obj);
    }

    private void ApplyRemovals()
    {
        if (_delayedRemovals.Count > 0)
        {
            long now = Clock.TimeTicks;
            for (int i = 0; i < _delayedRemovals.Count; i++)
            {
                var (due, obj) = _delayedRemovals[i];
                if (due <= now && !obj.IsRemoved && !obj.IsRemovalPending)
                {
                    obj.IsRemovalPending = true;
                    _removals.Add(obj);
                }
            }
            _delayedRemovals.RemoveAll(s_delayedDone);
        }
        // Removal steps may request further removals; take them in the same pass.
        for (int i = 0; i < _removals.Count; i++) RemoveNow(_removals[i]);
        _removals.Clear();
        // The object and tag lists are never walked by the phases, so they are cleaned at once; the step lists
        // wait for the next compaction.
        DropRemovedObjects();
    }

    /// <summary>
    /// Whether the object is removed or waiting for removal (itself or an object above it). Such an object takes no
    /// further action: its steps, timed routines, scheduled calls and tween callbacks are skipped from the moment
    /// its removal is requested. Cheap while nothing waits for removal.
    /// </summary>
    internal bool IsLeaving(SceneObject o) => o.IsRemoved || _removals.Count > 0 && !o.IsAlive;

    private static readonly Predicate<(long due, SceneObject obj)> s_delayedDone = static r => r.obj.IsRemoved || r.obj.IsRemovalPending;

    private void RemoveNow(SceneObject root)
    {
        if (root.IsRemoved) return;
        root.Parent?.ChildList.Remove(root);
        RemoveRecursive(root);
    }

    private void RemoveRecursive(SceneObject o)
    {
        _deadSinceCompact++;
        _objectsHoldRemoved = true;
        var comps = o.Components;
        for (int c = 0; c < comps.Count; c++)
        {
            if (comps[c] is Behaviour b && b.EnabledNotified && o.IsActive) DeactivateBehaviour(b);
        }
        o.IsRemoved = true;
        o.IsRemovalPending = true;
        for (int c = 0; c < comps.Count; c++)
        {
            var comp = comps[c];
            comp.IsDestroyed = true;
            if (comp is Behaviour b)
            {
                if (b.UsesRoutines) Routines.OnBehaviourRemoved(b);
            }
            else if (comp is UIElement ui) UI.Unregister(ui);
        }
        Tweens.OnObjectRemoved(o);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) RemoveRecursive(children[i]);
    }

    private static readonly Predicate<SceneObject> s_objRemoved = o => o.IsRemoved;
    private static readonly Predicate<Behaviour> s_behRemoved = b => b.SceneObject.IsRemoved;
    private static readonly Predicate<Component> s_compRemoved = c => c.SceneObject.IsRemoved;

    /// <summary>
    /// Drops removed objects from the world's lists. Every loop skips removed entries, so this runs only once
    /// enough of them have piled up (a cost spread over many removals) or when forced.
    /// </summary>
    private void Compact(bool force = false)
    {
        if (_deadSinceCompact == 0) return;
        if (!force && _deadSinceCompact < 64 && _deadSinceCompact * 8 < _objects.Count) return;
        _deadSinceCompact = 0;
        DropRemovedObjects();
        _all.RemoveAll(s_behRemoved);
        _frame.RemoveAll(s_behRemoved);
        _late.RemoveAll(s_behRemoved);
        _physics.RemoveAll(s_behRemoved);
        _gesture.RemoveAll(s_behRemoved);
        _pendingFirstFrame.RemoveAll(s_behRemoved);
        _media.RemoveAll(s_compRemoved);
        Physics.Compact();
    }

    /// <summary>
    /// Drops removed objects from the object list and the tag lists (never handed out, so safe mid-frame) and
    /// numbers the rest again; the tag lists' order relies on those numbers, so both are cleaned together.
    /// </summary>
    private void DropRemovedObjects()
    {
        if (!_objectsHoldRemoved) return;
        _objectsHoldRemoved = false;
        _objects.RemoveAll(s_objRemoved);
        for (int i = 0; i < _objects.Count; i++) _objects[i].RegistrationIndex = i;
        foreach (var list in _byTag.Values) list.RemoveAll(s_objRemoved);
    }

    // ----- the frame -----

    /// <summary>
    /// This world's stream of events of type <typeparamref name="T"/>, made on first use and kept for the world's
    /// life (a scene load empties it). Look it up once, in a creation or first-frame step, and keep it.
    /// </summary>
    public EventStream<T> Events<T>() where T : struct
    {
        if (_eventStreams.TryGetValue(typeof(T), out var s)) return (EventStream<T>)s;
        var stream = new EventStream<T>();
        _eventStreams.Add(typeof(T), stream);
        _eventStreamList.Add(stream);
        return stream;
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time (capped by the clock).</summary>
    public void Step(double realSeconds)
    {
        Clock.Advance(realSeconds);
        s_running = this;
        RunFirstFrameSteps();
        Messages.Deliver();
        Physics.Advance(Clock.DeltaTicks);
        Gestures.Step();
        UI.Step();
        RunFirstFrameSteps();
        RunList(_frame, "frame", StepMask.Frame);
        Routines.Step();
        Tweens.Step();
        StepMedia();
        RunList(_late, "late", StepMask.Late);
        ApplyRemovals();
        Compact();
        Input.EndFrame();
        for (int i = 0; i < _eventStreamList.Count; i++) _eventStreamList[i].EndFrame();
        if (_reloadRequested)
        {
            _reloadRequested = false;
            LoadScene(_sceneBuilder!);
        }
    }

    private void RunFirstFrameSteps()
    {
        if (_pendingFirstFrame.Count == 0) return;
        _firstFrameBatch.Clear();
        _firstFrameBatch.AddRange(_pendingFirstFrame);
        _pendingFirstFrame.Clear();
        for (int i = 0; i < _firstFrameBatch.Count; i++)
        {
            var b = _firstFrameBatch[i];
            b.FirstFramePending = false;
            // One switched off before its first frame is queued again when it is switched back on.
            if (b.Started || IsLeaving(b.SceneObject) || !b.RunsSteps) continue;
            b.Started = true;
            Run(b, "first-frame", static x => x.OnFirstFrame());
        }
        _firstFrameBatch.Clear();
    }

    private void RunList(List<Behaviour> list, string step, StepMask mask)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Started || IsLeaving(b.SceneObject) || !b.Enabled || !b.SceneObject.IsActiveCache) continue;
            try
            {
                if (mask == StepMask.Frame) b.OnFrame();
                else b.OnLateFrame();
            }
            catch (Exception ex)
            {
                ReportFailure(b, step, ex);
            }
        }
    }

    internal void RunPhysicsSteps()
    {
        int n = _physics.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _physics[i];
            if (!b.Started || IsLeaving(b.SceneObject) || !b.Enabled || !b.SceneObject.IsActiveCache) continue;
            try { b.OnPhysicsStep(); }
            catch (Exception ex) { ReportFailure(b, "physics", ex); }
        }
    }

    /// <summary>Runs one step of a behaviour, logging a failure instead of letting it stop the frame.</summary>
    internal void Run(Behaviour b, string step, Action<Behaviour> action)
    {
        try { action(b); }
        catch (Exception ex) { ReportFailure(b, step, ex); }
    }

    /// <summary>Logs a failure of a behaviour's step with the object's name and the step.</summary>
    internal void ReportFailure(Behaviour b, string step, Exception ex)
    {
        if (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
        var where = ex.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        Log.Write($"{b.SceneObject?.Name}: {b.GetType().Name} {step} step failed: {ex.GetType().Name}: {ex.Message} {where}".TrimEnd());
    }

    /// <summary>Delivers a contact or leave to every behaviour on the volume's own object.</summary>
    internal void DeliverTrigger(TriggerVolume own, TriggerVolume other, bool enter)
    {
        var o = own.SceneObject;
        if (o.IsRemoved) return;
        var comps = o.Components;
        int n = comps.Count;
        for (int c = 0; c < n && c < comps.Count; c++)
        {
            if (comps[c] is not Behaviour b || !b.RunsSteps) continue;
            var mask = enter ? StepMask.Contact : StepMask.Leave;
            if ((b.Steps & mask) == 0) continue;
            try
            {
                if (enter) b.OnContact(other);
                else b.OnLeave(other);
            }
            catch (Exception ex) { ReportFailure(b, enter ? "contact" : "leave", ex); }
        }
    }

    /// <summary>Behaviours that declare gesture steps, for the gesture facility.</summary>
    internal List<Behaviour> GestureBehaviours => _gesture;

    private void StepMedia()
    {
        int n = _media.Count;
        float dt = Clock.DeltaTime;
        float udt = Clock.RealDeltaTime;
        for (int i = 0; i < n; i++)
        {
            var c = _media[i];
            if (c.SceneObject.IsRemoved) continue;
            ((IMediaComponent)c).Advance(dt, udt);
        }
    }

    /// <summary>Every live component of type <typeparamref name="T"/> that the world steps as media (emitters, players).</summary>
    public void CollectMedia<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _media.Count; i++)
            if (_media[i] is T t && !_media[i].SceneObject.IsRemoved) into.Add(t);
    }

    /// <summary>Calls the method named <paramref name="method"/> on every active behaviour of <paramref name="target"/>
    /// (without argument, or with <paramref name="argument"/> when it takes one text or object). Returns whether any ran.</summary>
    public bool CallByName(SceneObject target, string method, object? argument = null, bool withArgument = false)
    {
        bool any = false;
        var comps = target.Components;
        for (int c = 0; c < comps.Count; c++)
        {
            if (comps[c] is not Behaviour b || !b.RunsSteps) continue;
            var m = MethodCache.Find(b.GetType(), method, withArgument);
            if (m is null) continue;
            any = true;
            try { MethodCache.Invoke(m, b, argument, withArgument); }
            catch (Exception ex) { ReportFailure(b, method, ex); }
        }
        return any;
    }
}
