using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Casus.Tests;

/// <summary>
/// The game on its still menu, in its window on the real clock: frames in which nothing changed are not drawn
/// again, yet the window keeps showing the page, and a window damaged from outside (another program painting
/// over it) is drawn again within moments. The window's pixels are read from the X server (ImageMagick's
/// import), as another program sees them, not from the game's own buffer; it runs alone, so that no other
/// window lies over it.
/// </summary>
[Collection(RealTimeWindowCollection.Name)]
public sealed partial class StillWindowTests
{
    [WindowFact]
    public void A_still_page_keeps_its_pixels_while_frames_are_skipped_and_a_damaged_window_is_repainted()
    {
        using var dir = new TempDir("still");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in new[] { DesktopProgram.ProgramPath, "--prefs-dir", dir["prefs"], "--window-size", "540x960", "--verbose" }) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var stderr = new StringBuilder();
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardError.ReadLine()) != null)
            {
                lock (stderr) stderr.AppendLine(line);
            }
        });
        string Log() { lock (stderr) return stderr.ToString(); }
        try
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!Log().Contains("Window: first frame shown", StringComparison.Ordinal) && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.True(Log().Contains("Window: first frame shown", StringComparison.Ordinal), "the window never showed a frame; stderr:\n" + Log());
            var pid = process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var window = Tool("xdotool", "search", "--all", "--pid", pid, "--name", "^Casus$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

            // The intro and the menu's entrance take about three seconds; then captures in a row agree.
            Thread.Sleep(3000);
            var before = Capture(window, dir["settle.png"]);
            for (int i = 0, same = 0; i < 40 && same < 2; i++)
            {
                Thread.Sleep(400);
                var now = Capture(window, dir["settle.png"]);
                same = Differing(before, now) == 0 ? same + 1 : 0;
                before = now;
            }
            var menu = Capture(window, dir["menu.png"]);
            Thread.Sleep(1000);
            var later = Capture(window, dir["later.png"]);
            Assert.Equal(0, Differing(menu, later));
            Assert.True(Screenshot.Luminance(menu.At(4, 4)) < 80, "the window does not show the dark background of the menu");

            // Another program paints the whole window red: the scene has not changed, so only the repair redraw
            // brings the page back.
            Tool("convert", "-size", "64x64", "xc:red", dir["red.png"]);
            // The capture may come after the next repair, which is at most 250 ms away: painted again until one
            // capture shows the damage.
            bool seen = false;
            for (int attempt = 0; attempt < 10 && !seen; attempt++)
            {
                // display paints the window's background and ends with a non-zero code; what counts is the capture.
                Tool("display", ["-window", window, dir["red.png"]], checkExit: false);
                seen = Differing(menu, Capture(window, dir["damaged.png"])) > 540 * 960 / 2;
                Thread.Sleep(600);
                Assert.Equal(0, Differing(menu, Capture(window, dir["repaired.png"])));
            }
            Assert.True(seen, "painting over the window never changed what it shows");
            // A few more still seconds, so that the count below is mostly of still frames.
            Thread.Sleep(4000);

            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(process.WaitForExit(60_000), "the game did not end after SIGTERM");
            reader.Wait(10_000);
            Assert.Equal(0, process.ExitCode);
            var drew = DrewLine().Match(Log());
            Assert.True(drew.Success, "no count of frames drawn in the log:\n" + Log());
            long drawn = long.Parse(drew.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            long frames = long.Parse(drew.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            // About three seconds of intro, every frame drawn, then ten of the still menu, drawn only when it was
            // painted over (on an X server with the damage extension, as here) or else about four times a second.
            Assert.True(drawn * 2 < frames, $"the still window was drawn {drawn} times in {frames} frames");
            // With the damage extension's library at hand, the repair above came from the window's damage, not a timer.
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad("libXdamage.so.1", out _))
                Assert.Contains(Casus.Desktop.RawButtonEvents.DamageLine, Log());
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    [GeneratedRegex(@"Window: drew (\d+) of (\d+) frames")]
    private static partial Regex DrewLine();

    private static Screenshot Capture(string window, string path)
    {
        Tool("import", "-window", window, path);
        return new Screenshot(path);
    }

    private static int Differing(Screenshot a, Screenshot b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        return a.Pixels.Zip(b.Pixels).Count(p => p.First != p.Second);
    }

    /// <summary>Runs an X tool (xdotool, ImageMagick) to its end and returns what it printed.</summary>
    private static string Tool(string name, params string[] args) => Tool(name, args, checkExit: true);

    private static string Tool(string name, string[] args, bool checkExit)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{name} is needed by this test and could not be started ({e.Message}); install xdotool and imagemagick", e);
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(30_000))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{name} {string.Join(' ', args)} did not end");
            }
            Assert.True(!checkExit || process.ExitCode == 0, $"{name} {string.Join(' ', args)} failed: {error.Result}");
            return output.Result;
        }
    }
}
