using System.Collections;
using System.Reflection;

namespace Casus.Platform;

/// <summary>
/// Base of the game's controllers. The engine calls <see cref="Awake"/> once at creation (before any
/// controller of the scene is started), <see cref="OnEnable"/> each time it becomes enabled,
/// <see cref="Start"/> once before its first frame, <see cref="Update"/> every frame while it is enabled and
/// its object is shown, and <see cref="OnApplicationPause"/> when the app goes to the background (true)
/// or comes back (false). Routines it hosts keep running while it is disabled.
/// </summary>
public abstract class Controller : Component
{
    private bool _enabled = true;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool StartPending { get; set; }

    /// <summary>The engine this controller runs in.</summary>
    public Engine Engine => Object.Scene?.Engine ?? throw new InvalidOperationException($"{GetType().Name} on {Object.Path} is not in a running scene");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Created) return;
            if (value)
            {
                Engine.Guard(this, nameof(OnEnable), RunOnEnable);
                if (!Started) StartPending = true;
            }
            else
            {
                Engine.Guard(this, nameof(OnDisable), RunOnDisable);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && Object.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnApplicationPause(bool pause) { }

    // The engine's entry points into the life cycle.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunOnDisable() => OnDisable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();

    /// <summary><see cref="RunUpdate"/> as a delegate, made once: the engine calls it every frame.</summary>
    internal Action UpdateStep => _updateStep ??= RunUpdate;
    private Action? _updateStep;
    internal void RunPause(bool pause) => OnApplicationPause(pause);

    /// <summary>Starts a routine hosted by this controller; its first step runs at once.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine, routine.GetType().Name);

    /// <summary>Starts the routine returned by this controller's operation of that name (no arguments).</summary>
    public Routine StartCoroutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new MissingMethodException($"{GetType().Name} has no routine named {methodName}");
        if (!typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            throw new MissingMethodException($"{GetType().Name}.{methodName} is not a routine");
        var enumerator = (IEnumerator)m.Invoke(this, null)!;
        return Engine.Routines.Start(this, enumerator, methodName);
    }

    public void StopCoroutine(Routine routine) => routine.Stop();

    /// <summary>Stops every routine this controller hosts.</summary>
    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    protected void Log(string line) => Engine.Log.Write(line);
}
