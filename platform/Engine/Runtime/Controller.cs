using System.Collections;
using System.Reflection;

namespace Casus.Platform;

/// <summary>
/// Declares a routine that the controller starts by name (<see cref="Controller.StartRoutine(string)"/>): the
/// scene loader checks that the controller has it, so a misspelt name fails the load instead of a later frame.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class StartsRoutineAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// Base of the game's controllers. The engine calls <see cref="OnCreate"/> once at creation (before any
/// controller of the scene is started), <see cref="OnEnable"/> each time it becomes enabled,
/// <see cref="Start"/> once before its first frame, <see cref="Update"/> every frame while it is enabled and
/// its object is shown, and <see cref="OnBackground"/> when the app goes to the background (true)
/// or comes back (false). Routines it hosts keep running while it is disabled.
/// </summary>
public abstract class Controller : Component
{
    private bool _enabled = true;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool StartPending { get; set; }

    /// <summary>True once game code of this controller threw: the engine calls it no more and its routines are stopped.</summary>
    public bool Faulted { get; private set; }

    /// <summary>Turns the controller off after a fault, without calling it again (its own disable step included).</summary>
    internal void MarkFaulted()
    {
        Faulted = true;
        _enabled = false;
        StartPending = false;
    }

    /// <summary>The engine this controller runs in.</summary>
    public Engine Engine => Object.Scene?.Engine ?? throw new InvalidOperationException($"{GetType().Name} on {Object.Path} is not in a running scene");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || Faulted) return;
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

    public bool IsActiveAndEnabled => _enabled && Object.ShownInTree;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnBackground(bool pause) { }

    // The engine's entry points into the life cycle.
    internal void RunCreate() => OnCreate();
    internal void RunOnEnable() => OnEnable();
    internal void RunOnDisable() => OnDisable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    private Action? _updateStep;
    /// <summary>The per-frame step as one delegate made once, so that a frame makes none per controller.</summary>
    internal Action UpdateStep => _updateStep ??= RunUpdate;
    internal void RunBackground(bool pause) => OnBackground(pause);

    /// <summary>Starts a routine hosted by this controller; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine, routine.GetType().Name);

    /// <summary>
    /// Starts the routine returned by this controller's operation of that name (no arguments). The name must be
    /// declared on the class with <see cref="StartsRoutineAttribute"/>, so that the scene loader has checked it.
    /// </summary>
    public Routine StartRoutine(string methodName)
    {
        var type = GetType();
        if (!type.GetCustomAttributes<StartsRoutineAttribute>().Any(a => a.Name == methodName))
            throw new InvalidOperationException($"{type.Name} starts the routine \"{methodName}\" by name without declaring it with [StartsRoutine(\"{methodName}\")]");
        var m = RoutineMethod(type, methodName) ?? throw new MissingMethodException($"{type.Name} has no routine named {methodName}");
        var enumerator = (IEnumerator)m.Invoke(this, null)!;
        return Engine.Routines.Start(this, enumerator, methodName);
    }

    /// <summary>The routines a controller type declares it starts by name but does not have (no such operation without arguments returning a routine).</summary>
    public static IEnumerable<string> MissingRoutines(Type controllerType) =>
        controllerType.GetCustomAttributes<StartsRoutineAttribute>().Select(a => a.Name).Where(n => RoutineMethod(controllerType, n) == null);

    private static MethodInfo? RoutineMethod(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Controller); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return typeof(IEnumerator).IsAssignableFrom(m.ReturnType) ? m : null;
        }
        return null;
    }

    public void StopRoutine(Routine routine) => routine.Stop();

    /// <summary>Stops every routine this controller hosts.</summary>
    public void StopRoutines() => Engine.Routines.StopAll(this);

    protected void Log(string line) => Engine.Log.Write(line);
}
