namespace Twinhand.platform;

/// <summary>
/// A piece of behaviour on a scene object. Lifecycle: created → added to an object → first-run step
/// (<see cref="Start"/>, once, when the component is first enabled while its object is active, in the
/// frame after that and before its first per-frame step) → per-frame steps (<see cref="Update"/>, every
/// frame while enabled and active, in scene order) → removed with its object.
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> run whenever the component becomes live or stops being
/// live (enabled and its object active in the hierarchy).
/// </summary>
public abstract class Component
{
    bool enabledSelf = true;
    internal bool started;
    internal bool live;

    public GameObject gameObject { get; internal set; }
    public Transform transform => gameObject.transform;
    public Scene scene => gameObject.scene;
    public GameHost host => gameObject.scene.host;
    protected GameClock Time => host.clock;
    protected Input Input => host.input;
    protected Log Log => host.log;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            gameObject?.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an active object: runs this frame.</summary>
    public bool isActiveAndEnabled => enabledSelf && gameObject != null && gameObject.activeInHierarchy;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> stepping = new();

    /// <summary>The type has a first-run or per-frame step of its own; others (pictures, plain data) stay out of the step list.</summary>
    internal bool HasSteps => hasSteps;
    // known from the type when made, so a copy and its template agree from the start
    readonly bool hasSteps;

    protected Component()
    {
        hasSteps = stepping.GetOrAdd(GetType(), static t =>
            t.GetMethod(nameof(Start), Type.EmptyTypes)!.DeclaringType != typeof(Component)
            || t.GetMethod(nameof(Update), Type.EmptyTypes)!.DeclaringType != typeof(Component));
    }

    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    /// <summary>Called on the copy after a clone, when all references inside the clone have been remapped.</summary>
    public virtual void OnCloned(Component original) { }
    /// <summary>Called on a released copy made like new again for reuse; by default the same as after a clone.</summary>
    public virtual void OnReused(Component original) => OnCloned(original);
    /// <summary>A pooled copy is thrown away with its scene: let go of what it kept for reuse.</summary>
    internal virtual void OnDropped(GameHost owner) { }

    internal void ResetFrom(Component template)
    {
        enabledSelf = template.enabledSelf;
        started = false;
        live = false;
    }

    /// <summary>A reference the scene must set: fails at once with the component's and field's name.</summary>
    protected T Require<T>(T value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{GetType().Name} on \"{gameObject?.name}\": field '{field}' is not set in the scene");

    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}
