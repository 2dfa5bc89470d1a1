using System.Runtime.InteropServices;

namespace Casus.Platform;

/// <summary>The running user's entry in the system's account database (getpwuid_r), for when HOME cannot be trusted.</summary>
internal static class UserAccount
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Passwd
    {
        public IntPtr Name;
        public IntPtr Password;
        public uint Uid;
        public uint Gid;
        public IntPtr Gecos;
        public IntPtr Dir;
        public IntPtr Shell;
    }

    /// <summary>The home folder of the user's passwd entry; null when there is none (or not on Linux).</summary>
    public static string? HomeFromPasswd()
    {
        if (!OperatingSystem.IsLinux()) return null;
        const int size = 16384;
        // The entry's strings point into the buffer, so it lives outside the moving heap.
        var buffer = Marshal.AllocHGlobal(size);
        try
        {
            if (getpwuid_r(getuid(), out var entry, buffer, size, out var found) != 0 || found == IntPtr.Zero) return null;
            return Marshal.PtrToStringUTF8(entry.Dir);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }

    [DllImport("libc")]
    private static extern uint getuid();

    [DllImport("libc")]
    private static extern int getpwuid_r(uint uid, out Passwd entry, IntPtr buffer, nuint size, out IntPtr result);
}
