using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Casus.Tests;

/// <summary>
/// Typing into the word list's field of the real window, with key presses sent through the X server, and a
/// paste from the X clipboard (held by a small Tk program, as any desktop program would hold it), on an X server
/// of the test's own, so no other window takes the keys.
/// </summary>
public sealed class TypingInWindowTests
{
    [WindowFact]
    public void Characters_Backspace_Enter_and_a_Ctrl_V_paste_in_the_window_add_words()
    {
        using var dir = new TempDir("typing");
        var list = Path.Combine(dir.Path, "one.txt");
        File.WriteAllText(list, "Bakı\n");
        using var x = PrivateDisplay.Start();
        var holder = new ProcessStartInfo("python3", ["-c", ClipboardHolder, "Şəki", "30"]) { UseShellExecute = false };
        holder.Environment["DISPLAY"] = x.Display;
        using var clipboard = Process.Start(holder)!;
        using var game = WindowedGame.OnOwnDisplay(x, dir, "--window-size", "540x960", "--import-words", list);
        try
        {
            // The list page opens once the intro is over and the import has kept the list in its file.
            var file = Path.Combine(dir["prefs"], "words.json");
            Assert.True(ProgramStart.Until(() => File.Exists(file) || game.HasExited, TimeSpan.FromSeconds(60)) && File.Exists(file), "the import never kept the list");
            string[] Kept() => JsonNode.Parse(File.ReadAllText(file))!["words"]!.AsArray().Select(w => (string)w!).ToArray();
            // The intro's last fade still lies over the page for a moment.
            game.WaitForStill("the list page");
            // The field's centre, at half the canvas's size: (414, 352) on the canvas; a press held as a hand holds it.
            game.Keys("mousemove", "--window", game.Window, "207", "176", "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.3");
            game.Keys("type", "--delay", "60", "Quba x");
            game.Keys("key", "BackSpace", "BackSpace", "sleep", "0.2", "keydown", "Return", "sleep", "0.1", "keyup", "Return");
            Assert.True(ProgramStart.Until(() => Kept().Length == 2, TimeSpan.FromSeconds(30)), "the typed word was not kept: " + string.Join(", ", Kept()));
            game.Keys("keydown", "ctrl", "keydown", "v", "sleep", "0.1", "keyup", "v", "keyup", "ctrl", "sleep", "0.3",
                "keydown", "Return", "sleep", "0.1", "keyup", "Return");
            Assert.True(ProgramStart.Until(() => Kept().Length == 3, TimeSpan.FromSeconds(30)), "the pasted word was not kept: " + string.Join(", ", Kept()));
            Assert.Equal(0, game.Terminate());
            Assert.Equal(["Bakı", "Quba", "Şəki"], Kept());
        }
        finally
        {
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
}
