using System.Runtime.InteropServices;

namespace Casus.Desktop;

/// <summary>
/// Windows lets only the program the user just started (or clicked) bring a window to the front; a second start
/// passes that right on to the running copy before asking it to come forward, so its window is raised rather
/// than left flashing in the task bar. Elsewhere nothing is needed.
/// </summary>
internal static class ForegroundPermission
{
    public static void GiveTo(int processId)
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            AllowSetForegroundWindow((uint)processId);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the call the window still comes forward where the system lets it.
        }
    }

    [DllImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AllowSetForegroundWindow(uint processId);
}
