using System.Diagnostics;
using System.Text;

namespace Casus.Tests;

/// <summary>The game in its window on the real clock (not automation), as a player starts it.</summary>
public sealed class WindowLoopTests
{
    [WindowFact]
    public void The_window_shows_frames_until_a_termination_signal_and_then_exits_cleanly()
    {
        using var dir = new TempDir("loop");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in new[] { DesktopProgram.ProgramPath, "--scene", DesktopProgram.FixtureScene, "--prefs-dir", dir["prefs"] }) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var stderr = new StringBuilder();
        try
        {
            // The window reports its first frame on the debug log; then it is running its loop.
            string? line;
            while ((line = ReadLine(process.StandardError)) != null)
            {
                stderr.AppendLine(line);
                if (line.StartsWith("Window: first frame shown at 540x960", StringComparison.Ordinal)) break;
            }
            Assert.True(line != null, "the window never showed a frame; stderr:\n" + stderr);

            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();

            Assert.True(process.WaitForExit(60_000), "the game did not end after SIGTERM");
            stderr.Append(process.StandardError.ReadToEnd());
            Assert.Equal(0, process.ExitCode);
            Assert.DoesNotContain("Exception", stderr.ToString());
            // Sound: the device is opened once; without one (no /dev/snd here) one line says so, and the
            // sound system's own probes print nothing.
            var sound = stderr.ToString().Split('\n').Where(l => l.StartsWith("Sound:", StringComparison.Ordinal)).ToList();
            Assert.True(sound.Count <= 1, string.Join("\n", sound));
            if (!Directory.Exists("/dev/snd")) Assert.Equal("Sound: no audio device; the game goes on without sound", Assert.Single(sound).TrimEnd('\r'));
            Assert.DoesNotContain("ALSA lib", stderr.ToString());
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    private static string? ReadLine(StreamReader reader)
    {
        var task = reader.ReadLineAsync();
        return task.Wait(TimeSpan.FromSeconds(60)) ? task.Result : null;
    }
}
