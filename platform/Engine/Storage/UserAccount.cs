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

    // macOS keeps the password's change time and the login class before the home folder.
    [StructLayout(LayoutKind.Sequential)]
    private struct MacPasswd
    {
        public IntPtr Name;
        public IntPtr Password;
        public uint Uid;
        public uint Gid;
        public long Change;
        public IntPtr Class;
        public IntPtr Gecos;
        public IntPtr Dir;
        public IntPtr Shell;
        public long Expire;
    }

    /// <summary>The home folder of the user's passwd entry; null when there is none (or on Windows).</summary>
    public static string? HomeFromPasswd()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        const int size = 16384;
        // The entry's strings point into the buffer, so it lives outside the moving heap.
        var buffer = Marshal.AllocHGlobal(size);
        try
        {
            if (OperatingSystem.IsMacOS())
            {
                if (getpwuid_r(getuid(), out MacPasswd mac, buffer, size, out var macFound) != 0 || macFound == IntPtr.Zero) return null;
                return Marshal.PtrToStringUTF8(mac.Dir);
            }
            if (getpwuid_r(getuid(), out Passwd entry, buffer, size, out var found) != 0 || found == IntPtr.Zero) return null;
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

    [DllImport("libc")]
    private static extern int getpwuid_r(uint uid, out MacPasswd entry, IntPtr buffer, nuint size, out IntPtr result);
}
