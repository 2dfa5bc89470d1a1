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

internal static class WindowManagerCheck
{
    public static string? SkipReason =>
        !DesktopProgram.HasDisplay ? DesktopProgram.NoDisplayReason
        : !ProgramStart.OnPath("openbox")
            ? "openbox is not installed (Debian package openbox): the tests with a window manager need it"
            : null;
}
