using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Behaviour attached to a node. Lifecycle: Awake when the node is first active, OnEnable/OnDisable on every
/// change of enabled-and-active, Start once before the first Update, Update and LateUpdate each frame,
/// OnDestroy when the node or the component is destroyed.
/// </summary>
public abstract class Component
{
    private Node? _node;
    private bool _enabled = true;
    private bool _awoken;
    internal bool Started;
    internal bool IsRegistered;
    // This component's slots in the runtime's update and late-update lists while registered.
    internal int UpdateIndex = -1;
    internal int LateIndex = -1;
    internal bool StartQueued;
    private bool _updateAsleep;

    /// <summary>
    /// While true the frame loop passes this component's Update by (it keeps its place in the update order and
    /// takes it up again when woken), so a component that has nothing to do most frames costs them nothing.
    /// </summary>
    protected bool UpdateAsleep
    {
        get => _updateAsleep;
        set
        {
            if (value == _updateAsleep) return;
            _updateAsleep = value;
            if (IsRegistered && HasUpdate) Runtime.SetUpdateAsleep(this, value);
        }
    }

    internal bool IsUpdateAsleep => _updateAsleep;
    // Whether this type has its own Update / LateUpdate: the frame loop calls no empty ones.
    internal readonly bool HasUpdate;
    internal readonly bool HasLateUpdate;

    protected Component()
    {
        (HasUpdate, HasLateUpdate) = Overrides(GetType());
    }

    private static readonly Dictionary<Type, (bool, bool)> OverrideCache = new();

    private static (bool Update, bool LateUpdate) Overrides(Type type)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(type, out var known)) return known;
            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly;
            // an override of the engine's hook anywhere between the type and this class
            bool Own(string name)
            {
                for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                    foreach (var m in t.GetMethods(Flags))
                        if (m.Name == name && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
                return false;
            }
            var found = (Own(nameof(Update)), Own(nameof(LateUpdate)));
            OverrideCache[type] = found;
            return found;
        }
    }

    internal Node? NodeOrNull => _node;
    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    /// <summary>Shorthand for the owning node, as component code often reads it.</summary>
    public Node gameObject => Node;
    public bool IsDestroyed { get; private set; }
    public bool IsAwake => _awoken;

    /// <summary>True while enabled and the node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _node != null && _node.ActiveInHierarchy && !IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            bool was = IsActiveAndEnabled;
            _enabled = value;
            // what draws, fades, clips or lifts a subtree (and a shadow) decides which quads the frame has; a graphic
            // the last walk kept a place for only makes its node's quads again
            if (this is Graphic g && g.DrawnIn == SceneRenderer.Pass && _node is { DrawnIn: var drawn } && drawn == SceneRenderer.Pass) _node.Redraw();
            else if (this is Graphic or FadeGroup or RectMask or CanvasOverride or UI.Shadow) SceneRenderer.Invalidate();
            bool now = IsActiveAndEnabled;
            if (was && !now) DoDisable();
            else if (!was && now) DoEnable();
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Attach(Node node) => _node = node;

    internal void OnHierarchyActivated()
    {
        if (IsDestroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            SafeCall(Hook.Awake);
            if (IsDestroyed || _node == null || !_node.ActiveInHierarchy) return;
        }
        if (_enabled) DoEnable();
    }

    internal void OnHierarchyDeactivated()
    {
        if (IsDestroyed || !_awoken) return;
        if (_enabled) DoDisable();
    }

    private void DoEnable()
    {
        Runtime.Register(this);
        SafeCall(Hook.OnEnable);
    }

    private void DoDisable()
    {
        Runtime.Unregister(this);
        Scheduler.StopAll(this, coroutinesOnly: true);
        SafeCall(Hook.OnDisable);
    }

    internal void RunStart()
    {
        if (Started) return;
        Started = true;
        SafeCall(Hook.Start);
    }

    internal void DestroyFromNode()
    {
        if (IsDestroyed) return;
        if (IsActiveAndEnabled) DoDisable();
        Runtime.Unregister(this);
        Scheduler.StopAll(this, coroutinesOnly: false);
        if (_awoken) SafeCall(Hook.OnDestroy);
        IsDestroyed = true;
    }

    /// <summary>Removes this component from its node at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        Runtime.QueueDestroy(component);
    }

    internal void DestroyComponentNow()
    {
        if (IsDestroyed) return;
        DestroyFromNode();
        _node?.DetachComponent(this);
    }

    private enum Hook { Awake, OnEnable, OnDisable, Start, OnDestroy }

    // A switch, not a delegate: a delegate made for each call would leave garbage on every activation.
    private void SafeCall(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: Awake(); break;
                case Hook.OnEnable: OnEnable(); break;
                case Hook.OnDisable: OnDisable(); break;
                case Hook.Start: Start(); break;
                case Hook.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.{hook} on '{_node?.Path}'"); }
    }

    // ---- convenience as component code expects it -------------------------------------------------------

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Calls the named parameterless method of this component after the given scaled seconds.</summary>
    public void Invoke(string methodName, float seconds)
    {
        var m = FindMethod(GetType(), methodName);
        if (m == null)
        {
            Log.Warning($"Invoke: {GetType().Name} has no method '{methodName}'");
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), this, m);
        Scheduler.Add(this, methodName, action, seconds, repeat: -1, unscaled: false);
    }

    /// <summary>Calls the named method after <paramref name="seconds"/>, then every <paramref name="repeatRate"/>.</summary>
    public void InvokeRepeating(string methodName, float seconds, float repeatRate)
    {
        var m = FindMethod(GetType(), methodName);
        if (m == null)
        {
            Log.Warning($"InvokeRepeating: {GetType().Name} has no method '{methodName}'");
            return;
        }
        var action = (Action)Delegate.CreateDelegate(typeof(Action), this, m);
        Scheduler.Add(this, methodName, action, seconds, repeatRate, unscaled: false);
    }

    public void Invoke(Action action, float seconds, bool unscaled = false) =>
        Scheduler.Add(this, null, action, seconds, repeat: -1, unscaled);

    public void CancelInvoke() => Scheduler.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => Scheduler.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName) => Scheduler.IsInvoking(this, methodName);
    public bool IsInvoking() => Scheduler.IsInvoking(this, null);

    public Coroutine StartCoroutine(IEnumerator routine) => Scheduler.StartCoroutine(this, routine);
    public void StopCoroutine(Coroutine? routine) => Scheduler.StopCoroutine(routine);
    public void StopAllCoroutines() => Scheduler.StopAll(this, coroutinesOnly: true);

    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            MethodCache[(type, name)] = m;
            return m;
        }
    }
}
