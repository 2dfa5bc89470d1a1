namespace Casus.Platform;

public enum SaveProblemKind
{
    /// <summary>The disk (or the user's quota) is full.</summary>
    NoSpace,
    /// <summary>The folder or the file may not be written (read-only, not ours).</summary>
    NotWritable,
    /// <summary>No absolute folder to keep the store in was found.</summary>
    NoFolder,
    /// <summary>Anything else the disk said.</summary>
    Other,
}

/// <summary>Why a store cannot be saved, while it cannot: what went wrong, in which folder, and the system's words.</summary>
public sealed record SaveProblem(SaveProblemKind Kind, string Folder, string Detail)
{
    private const int Enospc = 28, Erofs = 30, Edquot = 122, Eperm = 1, Eacces = 13;

    /// <summary>The problem an exception of a failed write stands for.</summary>
    public static SaveProblem From(Exception e, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? path;
        var detail = e.Message.ReplaceLineEndings(" ").Trim();
        // On Linux an IOException carries the errno of the failed call.
        var kind = e switch
        {
            UnauthorizedAccessException => SaveProblemKind.NotWritable,
            IOException { HResult: Enospc or Edquot } => SaveProblemKind.NoSpace,
            IOException { HResult: Erofs or Eperm or Eacces } => SaveProblemKind.NotWritable,
            _ => SaveProblemKind.Other,
        };
        return new SaveProblem(kind, folder, detail);
    }

    /// <summary>The problem in one line, for the log.</summary>
    public string Message => Kind switch
    {
        SaveProblemKind.NoSpace => $"the disk holding {Folder} is full; a save writes the new file beside the old one, so it needs room for both ({Detail})",
        SaveProblemKind.NotWritable => $"{Folder} cannot be written ({Detail})",
        SaveProblemKind.NoFolder => $"no folder to keep it in: {Detail}",
        _ => $"{Folder}: {Detail}",
    };
}
