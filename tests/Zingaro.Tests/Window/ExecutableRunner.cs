using System.Diagnostics;

namespace Zingaro.Tests.Window;

/// <summary>
/// Runs the built executable (src/Zingaro/bin/&lt;configuration&gt;/net10.0/Zingaro.dll) as a child
/// process with <c>dotnet</c>, so nothing of it or of its native libraries enters the test process.
/// </summary>
static class ExecutableRunner
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut);

    /// <summary>The executable's dll, built for the same configuration as the tests.</summary>
    public static string FindDll()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // tests/Zingaro.Tests/bin/<configuration>/<framework>/
        string framework = testDir.Name;
        string configuration = testDir.Parent?.Name ?? "Debug";
        for (var d = testDir; d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "Zingaro", "bin", configuration, framework, "Zingaro.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"Zingaro.dll ({configuration}/{framework}) not found above {testDir.FullName}; build src/Zingaro first");
    }

    /// <summary>Where a window can be opened: the display we have, or a virtual one through xvfb-run.</summary>
    public static bool HasDisplay(out bool useXvfb, out string why)
    {
        useXvfb = false;
        why = null;
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (FindOnPath("xvfb-run") != null) { useXvfb = true; return true; }
        why = "no display: DISPLAY is unset and xvfb-run is not installed (run under xvfb-run, as .ci/run does)";
        return false;
    }

    public static string FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (string.IsNullOrEmpty(dir)) continue;
            string p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The cache directory the child processes use (never the user's own), unless a run gives another.</summary>
    public static readonly string TestCache = Path.Combine(Path.GetTempPath(), "zingaro-test-cache-" + Environment.ProcessId);

    /// <summary>
    /// Runs the game; <paramref name="environment"/> sets variables of the child (a null value
    /// removes one). The child's cache directory is <paramref name="cacheDir"/>, or <see cref="TestCache"/>.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb = false, int timeoutMs = 60_000,
                             IReadOnlyDictionary<string, string> environment = null,
                             string xvfbServerArgs = "-screen 0 1280x1024x24", string cacheDir = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.Environment["XDG_CACHE_HOME"] = cacheDir ?? TestCache;
        if (underXvfb)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", xvfbServerArgs, "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        psi.ArgumentList.Add(FindDll());
        foreach (var a in args) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool done = p.WaitForExit(timeoutMs);
        if (!done)
        {
            try { p.Kill(entireProcessTree: true); } catch { }
            p.WaitForExit();
        }
        return new Result(done ? p.ExitCode : -1, stdout.Result, stderr.Result, !done);
    }
}

/// <summary>A fact that needs a window; skipped, saying why, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!ExecutableRunner.HasDisplay(out _, out string why)) Skip = why;
    }
}
