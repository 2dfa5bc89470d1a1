using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Casus.Platform;
using Raylib_cs;

namespace Casus.Desktop;

/// <summary>
/// Plays the game's sounds through the window library's audio: every Assets/Sounds/NAME.wav is loaded once
/// at start-up and played by name. With no audio device (a server, a CI machine) it writes one log line and
/// the game goes on silent; every start is still recorded, as the recorder does. The device is opened and
/// the sounds read on a thread of their own, so the first frame does not wait for them (the first sound
/// comes at a round's table, long after); a sound started before they are ready is only recorded.
/// </summary>
internal sealed unsafe class RaylibSoundService : RecordingSoundService, IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly Thread _loading;
    private volatile bool _loaded;
    private bool _ready;

    public RaylibSoundService(string soundsDir, DebugLog log)
    {
        _loading = new Thread(() => Load(soundsDir, log)) { Name = "sound loader", IsBackground = true };
        _loading.Start();
    }

    private void Load(string soundsDir, DebugLog log)
    {
        try
        {
            Open(soundsDir, log);
        }
        finally
        {
            _loaded = true;
        }
    }

    private void Open(string soundsDir, DebugLog log)
    {
        // The library's own warnings about a missing device, and the sound system's below it, would be
        // dozens of lines; ours is one. Only this thread's are held: the window's go on to the log.
        QuietenAlsa();
        RaylibLog.Hold(thisThreadOnly: true);
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        RaylibLog.Release(print: false);
        if (!_ready)
        {
            log.Write("Sound: no audio device; the game goes on without sound");
            return;
        }
        var files = Directory.Exists(soundsDir) ? Directory.GetFiles(soundsDir, "*.wav") : [];
        foreach (var path in files.OrderBy(p => p, StringComparer.Ordinal))
        {
            var sound = Raylib.LoadSound(path);
            if (Raylib.IsSoundValid(sound)) _sounds[Path.GetFileNameWithoutExtension(path)] = sound;
            else log.Write($"Sound: cannot read {path}; make the sounds again with python3 tools/sounds/make_sounds.py");
        }
        if (files.Length == 0) log.Write($"Sound: no sounds in {soundsDir}; rebuild the game (dotnet build platform/Desktop)");
    }

    /// <summary>
    /// The ALSA library writes every failed device probe to standard error itself; its error handler is
    /// replaced by one that drops them. Nothing to do where the library is not installed.
    /// </summary>
    private static void QuietenAlsa()
    {
        try
        {
            snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&DropAlsaMessage);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);

    // The handler is variadic in C; the fixed arguments are all it needs, since it reads none of them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropAlsaMessage(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    protected override void Start(string name)
    {
        if (_loaded && _ready && _sounds.TryGetValue(name, out var sound)) Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        _loading.Join();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        if (_ready) Raylib.CloseAudioDevice();
    }
}
