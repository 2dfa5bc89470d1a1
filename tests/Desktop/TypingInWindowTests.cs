using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Casus.Tests;

/// <summary>The window tests that send real key presses to the display run alone, so no other window takes them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealKeysCollection
{
    public const string Name = "Real keys";
}

/// <summary>
/// Typing into the word list's field of the real window, with key presses sent through the X server, and a
/// paste from the X clipboard (held by a small Tk program, as any desktop program would hold it).
/// </summary>
[Collection(RealKeysCollection.Name)]
public sealed class TypingInWindowTests
{
    private static void Xdotool(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, UseShellExecute = false })!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
    }

    [WindowFact]
    public void Characters_Backspace_Enter_and_a_Ctrl_V_paste_in_the_window_add_words()
    {
        using var dir = new TempDir("typing");
        var list = Path.Combine(dir.Path, "one.txt");
        File.WriteAllText(list, "Bakı\n");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { DesktopProgram.ProgramPath, "--prefs-dir", dir["prefs"], "--window-size", "540x960", "--import-words", list }) psi.ArgumentList.Add(a);
        using var clipboard = Process.Start(new ProcessStartInfo("python3", ["-c", ClipboardHolder, "Şəki", "30"]) { UseShellExecute = false })!;
        using var game = Process.Start(psi)!;
        // Its log is not looked at; read so that it never blocks on a full pipe.
        game.ErrorDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        try
        {
            // The list page opens once the intro is over and the import has kept the list in its file.
            var file = Path.Combine(dir["prefs"], "words.json");
            var waited = Stopwatch.StartNew();
            while (!File.Exists(file) && !game.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(100);
            Assert.True(File.Exists(file), "the import never kept the list");
            // The intro's last fade still lies over the page for a moment.
            Thread.Sleep(2500);
            var window = WindowOf(game.Id);
            // The field's centre, at half the canvas's size: (414, 352) on the canvas.
            Xdotool("mousemove", "--window", window, "207", "176");
            Xdotool("mousedown", "1");
            Thread.Sleep(100);
            Xdotool("mouseup", "1");
            Thread.Sleep(300);
            Xdotool("type", "--delay", "60", "Quba x");
            Xdotool("key", "BackSpace", "BackSpace");
            Thread.Sleep(200);
            Xdotool("keydown", "Return");
            Thread.Sleep(100);
            Xdotool("keyup", "Return");
            Thread.Sleep(300);
            Xdotool("keydown", "ctrl");
            Xdotool("keydown", "v");
            Thread.Sleep(100);
            Xdotool("keyup", "v");
            Xdotool("keyup", "ctrl");
            Thread.Sleep(300);
            Xdotool("keydown", "Return");
            Thread.Sleep(100);
            Xdotool("keyup", "Return");
            Thread.Sleep(500);
            using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(game.WaitForExit(60_000), "the game did not end after SIGTERM");
            var kept = JsonNode.Parse(File.ReadAllText(file))!;
            Assert.Equal(["Bakı", "Quba", "Şəki"], kept["words"]!.AsArray().Select(w => (string)w!));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            if (!clipboard.HasExited) clipboard.Kill();
        }
    }

    // Owns the clipboard with a text for some seconds, then ends.
    private const string ClipboardHolder = """
        import sys, tkinter
        r = tkinter.Tk(); r.withdraw()
        r.clipboard_clear(); r.clipboard_append(sys.argv[1]); r.update()
        r.after(int(sys.argv[2]) * 1000, r.destroy); r.mainloop()
        """;

    private static string WindowOf(int pid)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", ["search", "--pid", pid.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        var ids = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        Assert.NotEmpty(ids);
        return ids[0];
    }
}
