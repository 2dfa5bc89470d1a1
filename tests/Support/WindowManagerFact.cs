namespace Casus.Tests;

/// <summary>A window test that also needs a window manager: skipped, saying so, where there is no display or no openbox.</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute() => Skip = WindowManagerCheck.SkipReason;
}

public sealed class WindowManagerTheoryAttribute : TheoryAttribute
{
    public WindowManagerTheoryAttribute() => Skip = WindowManagerCheck.SkipReason;
}

/// <summary>A window test that needs X tools besides the display: skipped, naming the missing ones and their Debian packages.</summary>
public sealed class WindowToolFactAttribute : FactAttribute
{
    public WindowToolFactAttribute(params string[] tools) => Skip = WindowManagerCheck.Missing(tools);
}

internal static class WindowManagerCheck
{
    private static readonly Dictionary<string, string> Packages = new()
    {
        ["openbox"] = "openbox", ["xrdb"] = "x11-xserver-utils", ["xprop"] = "x11-utils", ["xdotool"] = "xdotool", ["import"] = "imagemagick",
    };

    public static string? SkipReason => Missing(["openbox", "xprop"]);

    public static string? Missing(string[] tools)
    {
        if (!DesktopProgram.HasDisplay) return DesktopProgram.NoDisplayReason;
        var missing = tools.Where(t => !ProgramStart.OnPath(t)).ToList();
        return missing.Count == 0 ? null
            : $"not installed: {string.Join(", ", missing.Select(t => $"{t} (Debian package {Packages.GetValueOrDefault(t, t)})"))}";
    }
}
