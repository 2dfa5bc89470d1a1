/*
 * Checks the compiling of methods ahead of their first use from two sides. One test runs it over
 * three real assemblies and compares the count in its log line with the count that the filter
 * Compilable gives. The other applies that filter to this test assembly and looks at what it takes
 * from the nested fixture types. Those types are only read by reflection, so a member added to one
 * of them can change the expected list.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Casus.Desktop;
using Casus.Game;
using Casus.Platform;

namespace Casus.Tests;

public class CompileAheadTests
{
    [Fact]
    public async Task Every_method_of_the_game_engine_and_window_is_compiled_ahead_none_left_over()
    {
        var assemblies = new[] { typeof(GameManager).Assembly, typeof(Engine).Assembly, typeof(CompileAhead).Assembly };
        // Counted with Compilable itself, so a match says nothing about methods the filter leaves
        // out; the other test covers those.
        int expected = assemblies.Sum(a => CompileAhead.Compilable(a).Count());
        var said = new StringWriter();

        await CompileAhead.Start(new DebugLog(said), assemblies);

        // Thousands of them, and not one the runtime refused.
        Assert.True(expected > 1000, $"only {expected} methods found");
        // The pattern spans the whole output, so a second log line would fail it too; only the
        // duration may vary.
        Assert.Matches($@"^Window: compiled {expected} methods of the game ahead of use in \d+ ms on a background thread\r?\n$", said.ToString());
    }

    [Fact]
    public void Only_methods_with_one_body_of_their_own_are_taken()
    {
        var taken = CompileAhead.Compilable(typeof(CompileAheadTests).Assembly)
            .Where(m => new[] { typeof(Plain), typeof(Shape), typeof(Box<>), typeof(IDrawn) }.Contains(m.DeclaringType))
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}")
            .Order()
            .ToArray();

        // Not the generic method, the one called from native code, the native one, the abstract one, nor
        // anything of the generic class or the interface.
        Assert.Equal(["Plain..ctor", "Plain.Method", "Plain.Static", "Shape..ctor"], taken);
    }

#pragma warning disable CA1822, IDE0051, IDE0060, SYSLIB1054 // the shapes of method are the fixture
    private class Plain
    {
        public int Method() => 1;
        public static int Static() => 2;
        public T Generic<T>(T x) => x;
        [UnmanagedCallersOnly]
        private static int FromNative() => 3;
        [DllImport("libc", EntryPoint = "getpid")]
        private static extern int Native();
    }

    /// <summary>
    /// An abstract class still has a constructor with a body, hence Shape..ctor in the expected
    /// list.
    /// </summary>
    private abstract class Shape
    {
        public abstract int Sides();
    }

    private class Box<T>
    {
        public T? Held;
        public T? Get() => Held;
    }

    private interface IDrawn
    {
        void Draw();
    }
#pragma warning restore CA1822, IDE0051, IDE0060, SYSLIB1054
}
