using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;

namespace Casus.Tests;

/// <summary>
/// The publish script's folders (win-x64, linux-x64, osx-arm64), made once for the whole test run by the first
/// test that asks for them: the packaging test looks into them and the Wine tests run the Windows one, each
/// beside the others. Removed when the test process ends.
/// </summary>
[UnsupportedOSPlatform("windows")]
internal static class PublishedGame
{
    private static readonly Lazy<Publish> Started = new(() => new Publish(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The folder that holds one published folder per platform; the first caller waits for the whole publish.</summary>
    public static string Folder => Started.Value.Wait(null);

    /// <summary>
    /// The Windows folder, as soon as the script has finished it (and checked its files), while it goes on
    /// with the other platforms: the tests under Wine need no more.
    /// </summary>
    public static string WindowsFolder => Path.Combine(Started.Value.Wait("win-x64"), "win-x64");

    /// <summary>One run of the publish script; a platform's folder is done once the script says it goes on to the next.</summary>
    private sealed class Publish
    {
        private readonly string _root = Directory.CreateTempSubdirectory("casus-published-").FullName;
        private readonly object _lock = new();
        private readonly HashSet<string> _done = new();
        private readonly StringBuilder _output = new();
        private string? _current;
        private bool _ended;
        private string? _failure;

        public Publish()
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try
                {
                    Directory.Delete(_root, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A folder still in use is left in the temporary folder.
                }
            };
            var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(PackagingTests.PackagingFolder, "publish.sh"), "--out", _root }) psi.ArgumentList.Add(a);
            var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the publish script");
            process.OutputDataReceived += (_, e) => Line(e.Data, stdout: true);
            process.ErrorDataReceived += (_, e) => Line(e.Data, stdout: false);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Task.Run(() =>
            {
                bool exited = process.WaitForExit(TimeSpan.FromMinutes(10));
                if (!exited) process.Kill(entireProcessTree: true);
                process.WaitForExit();
                lock (_lock)
                {
                    if (!exited) _failure = "the publish script did not finish within ten minutes";
                    else if (process.ExitCode != 0) _failure = $"the publish script failed with exit code {process.ExitCode}";
                    else if (_current != null) _done.Add(_current);
                    _ended = true;
                    Monitor.PulseAll(_lock);
                }
                process.Dispose();
            });
        }

        private void Line(string? line, bool stdout)
        {
            if (line == null) return;
            lock (_lock)
            {
                _output.AppendLine(line);
                // "Publishing RID to DIR": the platform before it is done.
                if (stdout && line.StartsWith("Publishing ", StringComparison.Ordinal) && line.Split(' ') is [_, var rid, "to", ..])
                {
                    if (_current != null) _done.Add(_current);
                    _current = rid;
                    Monitor.PulseAll(_lock);
                }
            }
        }

        /// <summary>Waits for the platform's folder (every folder when null) and returns the root; a failed publish fails the caller.</summary>
        public string Wait(string? rid)
        {
            lock (_lock)
            {
                while (!_ended && !(rid != null && _done.Contains(rid))) Monitor.Wait(_lock);
                if (rid != null ? _done.Contains(rid) : _failure == null) return _root;
                throw new InvalidOperationException($"{_failure ?? $"the publish script made no {rid} folder"}\n{_output}");
            }
        }
    }
}
