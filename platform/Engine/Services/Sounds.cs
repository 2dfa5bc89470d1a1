namespace Casus.Platform;

/// <summary>A sound that was started: its name and the game time it started at.</summary>
public readonly record struct StartedSound(string Name, double Time);

/// <summary>Short sounds by name (the backend loads Assets/Sounds/NAME.wav), started and forgotten.</summary>
public interface ISoundService
{
    /// <summary>Starts the sound; <paramref name="gameTime"/> is the game time of the start, kept for the record.</summary>
    void Play(string name, double gameTime);
}

/// <summary>
/// Keeps every sound started, with its game time, and hands each to <see cref="Start"/>; the recorder
/// itself plays nothing, so tests and automation runs need no audio device.
/// </summary>
public class RecordingSoundService : ISoundService
{
    /// <summary>How many started sounds are remembered: a session of many rounds must not grow without end.</summary>
    public const int StartedKept = 1000;

    private readonly List<StartedSound> _started = new();

    /// <summary>The sounds started so far, oldest first (at most <see cref="StartedKept"/>).</summary>
    public IReadOnlyList<StartedSound> Started => _started;

    public void Play(string name, double gameTime)
    {
        _started.Add(new StartedSound(name, gameTime));
        if (_started.Count > StartedKept) _started.RemoveAt(0);
        Start(name);
    }

    /// <summary>Plays the sound; the recorder only keeps it in <see cref="Started"/>.</summary>
    protected virtual void Start(string name) { }
}
