using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Casus.Platform;

namespace Casus.Desktop;

/// <summary>
/// Compiles the game's own methods on a background thread while the window opens, so that neither the window's
/// first frame nor the first frame of a page (the rules built, the round dealt, the card turned) stops to compile
/// the code it runs for the first time. Methods of generic types and generic methods are left to their first call (there
/// is no one body to compile ahead), and so is the library code they call.
/// </summary>
internal static class CompileAhead
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Starts compiling the methods of the assemblies; says on the log how many and how long, when done.</summary>
    public static Task Start(DebugLog log, IEnumerable<Assembly> assemblies)
    {
        var list = assemblies.Distinct().ToList();
        return Task.Factory.StartNew(() =>
        {
            long start = Stopwatch.GetTimestamp();
            int methods = 0, failed = 0;
            foreach (var assembly in list)
            {
                foreach (var method in Compilable(assembly))
                {
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        methods++;
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidProgramException or MissingMemberException
                                                  or NotSupportedException or TypeLoadException or TypeInitializationException)
                    {
                        // It is compiled on its first call instead, as without this.
                        failed++;
                    }
                }
            }
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            log.Write($"Window: compiled {methods} methods of the game ahead of use in {ms:F0} ms on a background thread"
                      + (failed > 0 ? $" ({failed} left to their first call)" : ""));
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The methods and constructors with a body of their own: not abstract, not generic, not native, not called only from native code.</summary>
    internal static IEnumerable<MethodBase> Compilable(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared & ~BindingFlags.Static)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if (method.IsDefined(typeof(UnmanagedCallersOnlyAttribute), inherit: false)) continue;
                yield return method;
            }
        }
    }
}
