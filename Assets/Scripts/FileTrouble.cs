using Casus.Platform;

namespace Casus.Game;

/// <summary>Why a file the player handed in or asked for could not be read or written, as the player is told.</summary>
public enum FileTrouble { AccessDenied, DiskFull, ReadOnly, NotFound, NotAFile, Other }

public static class FileTroubles
{
    // The errno an IOException carries on Linux.
    private const int Eperm = 1, Eacces = 13, Eisdir = 21, Enospc = 28, Erofs = 30, Edquot = 122;

    /// <summary>The trouble an exception of a failed read or write stands for; the system's own words go to the log only.</summary>
    public static FileTrouble Of(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => FileTrouble.NotFound,
        UnauthorizedAccessException => FileTrouble.AccessDenied,
        IOException { HResult: Enospc or Edquot } => FileTrouble.DiskFull,
        IOException { HResult: Erofs } => FileTrouble.ReadOnly,
        IOException { HResult: Eperm or Eacces } => FileTrouble.AccessDenied,
        IOException { HResult: Eisdir } => FileTrouble.NotAFile,
        _ => FileTrouble.Other,
    };
}
