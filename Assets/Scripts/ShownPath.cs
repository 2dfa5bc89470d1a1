namespace Casus.Game;

/// <summary>
/// A path as a message on a page shows it: one too long for a line keeps its start and its end (the file's
/// name and the folders nearest it) with "…" for what lies between. The log always has it whole.
/// </summary>
public static class ShownPath
{
    /// <summary>The most characters a path takes in a message: about two thirds of a message line at the smallest size.</summary>
    public const int MostCharacters = 44;

    public static string Of(string path, int most = MostCharacters)
    {
        if (path.Length <= most) return path;
        int endLength = most * 3 / 5;
        var end = path[^endLength..];
        // Cut at a folder boundary where there is one, so that no folder's name is shown in part at the end.
        int slash = end.IndexOf('/');
        if (slash > 0 && slash < end.Length - 1) end = end[slash..];
        return path[..(most - end.Length - 1)] + "…" + end;
    }
}
