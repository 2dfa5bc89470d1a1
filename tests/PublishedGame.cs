using System.Runtime.Versioning;

namespace Casus.Tests;

/// <summary>The tests that look into or run the publish script's folders: they share one publish.</summary>
[CollectionDefinition(Name)]
public sealed class PublishedGameCollection : ICollectionFixture<PublishedGame>
{
    public const string Name = "Published game";
}

/// <summary>
/// The publish script's folders (linux-x64, win-x64, osx-arm64), made once, by the first test that asks for them:
/// the packaging test looks into them and the Wine test runs the Windows one. Removed when those tests are done.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class PublishedGame : IDisposable
{
    private readonly Lazy<string> _published;
    private string? _root;

    public PublishedGame() => _published = new Lazy<string>(Publish, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The folder that holds one published folder per platform; the first caller waits for the publish.</summary>
    public string Folder => _published.Value;

    private string Publish()
    {
        _root = Directory.CreateTempSubdirectory("casus-published-").FullName;
        PackagingTests.Run("bash", [Path.Combine(PackagingTests.PackagingFolder, "publish.sh"), "--out", _root], new Dictionary<string, string>(), TimeSpan.FromMinutes(10))
            .AssertSucceeded();
        return _root;
    }

    public void Dispose()
    {
        if (_root != null && Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }
}
