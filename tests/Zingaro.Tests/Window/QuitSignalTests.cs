/*
 * Starts the built game headless in a child process, polls its log until it reports that it is
 * running, sends the signal with the kill command, and then checks the exit code and the log.
 * Everything the game writes to its data directory goes to a fresh temporary one, so the two
 * signals never share a log. Each wait is bounded at 30 seconds, and a game still running is
 * killed on the way out.
 */
using System.Diagnostics;

namespace Zingaro.Tests.Window;

/// <summary>
/// Logging out sends the game SIGTERM (a terminal's Ctrl+C sends SIGINT): it must quit the way
/// closing the window does, with the quit hooks run and exit code 0, not die where it stands.
/// </summary>
public class QuitSignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void ASignalEndsTheRunAsAnOrdinaryQuit(string signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        string tmp = Path.Combine(Path.GetTempPath(), "zingaro-signal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(ExecutableRunner.FindDll());
            foreach (var a in new[] { "--headless", "--data-dir", tmp }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            using var reaper = new Reaper(p); // whatever fails below, no game is left running
            // Both pipes are drained from the start: a child that fills a redirected pipe nobody
            // reads blocks on its next write and could not quit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();

            string log = Path.Combine(tmp, "zingaro.log");
            var wait = Stopwatch.StartNew();
            // Waits for the log line because a signal during start-up would not test a running
            // game. After 30 s without it the signal is sent anyway.
            while (wait.Elapsed < TimeSpan.FromSeconds(30) && !p.HasExited &&
                   !(File.Exists(log) && ReadShared(log).Contains("running until the game quits")))
                Thread.Sleep(50);
            if (p.HasExited) Assert.Fail($"the game ended by itself (exit {p.ExitCode})\n{stdout.Result}{stderr.Result}");

            using (var kill = Process.Start("kill", new[] { "-" + signal, p.Id.ToString() })) kill!.WaitForExit();
            bool done = p.WaitForExit(30_000);
            if (!done) { try { p.Kill(true); } catch { } }
            string text = ReadShared(log);

            Assert.True(done, "the game did not quit after SIG" + signal + "\n" + text);
            if (p.ExitCode != 0) Assert.Fail($"exit {p.ExitCode}\n{text}\n{stderr.Result}");
            Assert.Contains($"SIG{signal} received, quitting", text);
            // Searches only from the quitting line on, so a "headless:" line logged earlier cannot
            // satisfy it.
            Assert.Contains("headless:", text.Substring(text.IndexOf("received, quitting", StringComparison.Ordinal)));
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch { }
        }
    }

    sealed class Reaper(Process p) : IDisposable
    {
        public void Dispose()
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch { }
        }
    }

    /// <summary>
    /// Shares read, write and delete so the log opens while the game still writes it. A missing
    /// file gives "", which lets the caller poll again.
    /// </summary>
    static string ReadShared(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(fs);
            return r.ReadToEnd();
        }
        catch (IOException) { return ""; }
    }
}
