using System.Runtime.InteropServices;
using Casus.Platform;

namespace Casus.Desktop;

/// <summary>
/// Shows notifications on Windows as a balloon of the game's icon in the notification area (Windows 10 and
/// 11 show it as a toast in the action centre); <see cref="WithdrawAll"/> removes the icon, and its balloon
/// with it. When the shell refuses the icon one line goes to the debug log and nothing is shown; the game
/// goes on. Called on the main thread only.
/// </summary>
internal sealed unsafe class NotificationAreaBalloon : INotificationSender, IDisposable
{
    private const uint AddIcon = 0, ModifyIcon = 1, DeleteIcon = 2, SetVersion = 4;
    internal const uint IconFlag = 0x2, TipFlag = 0x4, InfoFlag = 0x10;
    internal const uint InfoIcon = 0x1, RespectQuietTime = 0x80;
    private const uint Version4 = 4;
    // The channel importance from which a reminder is shown even in the user's quiet hours.
    private const int HighImportance = 4;
    private const uint IconId = 1;

    private readonly DebugLog _log;
    private readonly IntPtr _window;
    private bool _iconShown;
    private bool _refused;

    /// <param name="window">The game's window, which owns the icon (and whose own icon it shows).</param>
    public NotificationAreaBalloon(DebugLog log, IntPtr window)
    {
        _log = log;
        _window = window;
    }

    public void Show(ScheduledNotification notification, NotificationChannel? channel)
    {
        if (_refused) return;
        var icon = WindowIcon();
        if (!_iconShown)
        {
            var add = IconData(_window, icon);
            if (!Shell_NotifyIconW(AddIcon, &add))
            {
                Refuse("the notification area refused the game's icon (Shell_NotifyIcon NIM_ADD failed)");
                return;
            }
            add.TimeoutOrVersion = Version4;
            Shell_NotifyIconW(SetVersion, &add);
            _iconShown = true;
        }
        var balloon = Balloon(_window, icon, notification.Request.Title, notification.Request.Text, channel?.Importance ?? 0);
        if (!Shell_NotifyIconW(ModifyIcon, &balloon)) Refuse("the notification area refused the balloon (Shell_NotifyIcon NIM_MODIFY failed)");
    }

    public void WithdrawAll()
    {
        if (!_iconShown) return;
        var data = IconData(_window, IntPtr.Zero);
        Shell_NotifyIconW(DeleteIcon, &data);
        _iconShown = false;
    }

    public void Dispose() => WithdrawAll();

    private void Refuse(string why)
    {
        _refused = true;
        _log.Write($"Notifications: {why}; notifications stay inside the game");
    }

    /// <summary>The game's icon in the notification area, with its name as the tip.</summary>
    internal static NotifyIconData IconData(IntPtr window, IntPtr icon)
    {
        var data = new NotifyIconData { Size = (uint)sizeof(NotifyIconData), Window = window, Id = IconId, Flags = IconFlag | TipFlag, Icon = icon };
        Copy("Casus", data.Tip, 128);
        return data;
    }

    /// <summary>
    /// The icon's balloon: the title and the text (cut to the 63 and 255 characters the shell keeps), the
    /// system's information icon, and, below high importance, held back in the user's quiet hours.
    /// </summary>
    internal static NotifyIconData Balloon(IntPtr window, IntPtr icon, string title, string text, int importance)
    {
        var data = IconData(window, icon);
        data.Flags = InfoFlag;
        Copy(title, data.InfoTitle, 64);
        Copy(text, data.Info, 256);
        data.InfoFlags = InfoIcon | (importance >= HighImportance ? 0 : RespectQuietTime);
        return data;
    }

    // Copies at most size - 1 characters and ends them, never cutting a surrogate pair in two.
    private static void Copy(string text, char* into, int size)
    {
        int n = Math.Min(text.Length, size - 1);
        if (n > 0 && n < text.Length && char.IsHighSurrogate(text[n - 1])) n--;
        for (int i = 0; i < n; i++) into[i] = text[i];
        for (int i = n; i < size; i++) into[i] = '\0';
    }

    /// <summary>The small icon the window library gave the window, or the system's application icon.</summary>
    private IntPtr WindowIcon()
    {
        const uint GetIcon = 0x7F;
        const nint Small = 0, Big = 1;
        var icon = SendMessageW(_window, GetIcon, Small, 0);
        if (icon == 0) icon = SendMessageW(_window, GetIcon, Big, 0);
        return icon != 0 ? icon : LoadIconW(IntPtr.Zero, 32512);
    }

    /// <summary>The shell's NOTIFYICONDATAW, as the current headers lay it out.</summary>
    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    internal struct NotifyIconData
    {
        public uint Size;
        public IntPtr Window;
        public uint Id;
        public uint Flags;
        public uint CallbackMessage;
        public IntPtr Icon;
        public fixed char Tip[128];
        public uint State;
        public uint StateMask;
        public fixed char Info[256];
        public uint TimeoutOrVersion;
        public fixed char InfoTitle[64];
        public uint InfoFlags;
        public Guid Item;
        public IntPtr BalloonIcon;
    }

    [DllImport("shell32.dll")]
    private static extern bool Shell_NotifyIconW(uint message, NotifyIconData* data);

    [DllImport("user32.dll")]
    private static extern nint SendMessageW(IntPtr window, uint message, nint wParam, nint lParam);

    [DllImport("user32.dll")]
    private static extern IntPtr LoadIconW(IntPtr instance, nint name);
}

/// <summary>
/// Keeps the display on while the game asks for it, on Windows: the thread's execution state says the
/// display is needed (SetThreadExecutionState), and is cleared again when it is no longer. Called on the
/// main thread only, the thread whose state it is.
/// </summary>
internal sealed class ExecutionStateScreenKeeper : IScreenKeeper, IDisposable
{
    internal const uint Continuous = 0x80000000, DisplayRequired = 0x2;
    private readonly DebugLog _log;
    private bool _keptOn;
    private bool _failed;

    public ExecutionStateScreenKeeper(DebugLog log) => _log = log;

    public void KeepScreenOn(bool on)
    {
        if (on == _keptOn || _failed) return;
        _keptOn = on;
        if (SetThreadExecutionState(on ? Continuous | DisplayRequired : Continuous) == 0)
        {
            _failed = true;
            _log.Write("Screen saver: SetThreadExecutionState failed; the screen may dim while Casus is open");
        }
    }

    public void Dispose() => KeepScreenOn(false);

    [DllImport("kernel32.dll")]
    private static extern uint SetThreadExecutionState(uint flags);
}
