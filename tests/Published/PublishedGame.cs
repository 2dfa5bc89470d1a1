using System.Runtime.Versioning;

namespace Casus.Tests;

/// <summary>
/// The publish script's folders (linux-x64, win-x64, osx-arm64), made once for the whole test run by the first
/// test that asks for them: the packaging test looks into them and the Wine tests run the Windows one, each
/// beside the others. Removed when the test process ends.
/// </summary>
[UnsupportedOSPlatform("windows")]
internal static class PublishedGame
{
    private static readonly Lazy<string> Published = new(Publish, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The folder that holds one published folder per platform; the first caller waits for the publish.</summary>
    public static string Folder => Published.Value;

    private static string Publish()
    {
        var root = Directory.CreateTempSubdirectory("casus-published-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder still in use is left in the temporary folder.
            }
        };
        PackagingTests.Run("bash", [Path.Combine(PackagingTests.PackagingFolder, "publish.sh"), "--out", root], new Dictionary<string, string>(), TimeSpan.FromMinutes(10))
            .AssertSucceeded();
        return root;
    }
}
