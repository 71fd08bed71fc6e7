/*
 * Guards the profile directory at process level, by running the executable against a temp
 * directory and looking at what it leaves there. One test holds ProfileLock in this process while
 * a child tries to start, then releases it and starts another. The other snapshots the profile,
 * runs a showcase scene on it and compares the bytes.
 */
using Zingaro.Engine;
using Zingaro.Tests.Window;

namespace Zingaro.Tests.Hosting;

/// <summary>One game per profile, and showcases that never touch the profile they start from.</summary>
public class ProfileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case, including each scene, gets
    /// its own empty profile.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zingaro-profile-" + Guid.NewGuid().ToString("N"));

    public ProfileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void A_second_copy_on_a_locked_profile_says_so_and_exits_with_its_own_code()
    {
        using (var held = ProfileLock.TryTake(_dir, out bool inUse))
        {
            Assert.NotNull(held);
            Assert.False(inUse);
            // the same profile cannot be taken twice, even from this process
            Assert.Null(ProfileLock.TryTake(_dir, out bool second));
            Assert.True(second);

            var run = ExecutableRunner.Run(new[] { "--headless", "--frames", "5", "--data-dir", _dir });
            Assert.True(run.ExitCode == 5, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
            Assert.Contains(ProfileLock.AlreadyRunningText, run.Stderr);
            // The refused run must stop before it creates this file, which an ordinary run does
            // leave behind.
            Assert.False(File.Exists(Path.Combine(_dir, "mwovjtpamcjaytifnhyqlbprths")));
        }
        // released (as an exit or a crash releases it): the game runs
        var free = ExecutableRunner.Run(new[] { "--headless", "--frames", "5", "--data-dir", _dir });
        Assert.True(free.ExitCode == 0, $"exit {free.ExitCode}\n{free.Stdout}\n{free.Stderr}");
    }

    [Theory]
    [InlineData("map")]
    [InlineData("policy")]
    public void A_showcase_never_writes_the_profile_it_starts_from(string scene)
    {
        // a profile with some real progress in it
        var game = ExecutableRunner.Run(new[] { "--headless", "--frames", "30", "--data-dir", _dir });
        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr);
        var before = Snapshot();
        // Without this check an empty profile would pass the comparison below trivially.
        Assert.Contains("mwovjtpamcjaytifnhyqlbprths", before.Keys);

        var run = ExecutableRunner.Run(new[] { "--headless", "--frames", "400", "--data-dir", _dir, "--scene", scene });
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);

        var after = Snapshot();
        // Names are sorted because directory listing order is not guaranteed; equal sets also mean
        // the lookups below find every name.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.SequenceEqual(after[name]), name + " was written by the showcase");
        Assert.Contains("throwaway copy", File.ReadAllText(Path.Combine(_dir, "zingaro.log")));
    }

    /// <summary>
    /// Files starting with "zingaro." are left out because the log is written there by showcase
    /// runs too.
    /// </summary>
    Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(_dir).Where(f => !Path.GetFileName(f).StartsWith("zingaro.", StringComparison.Ordinal))
                 .ToDictionary(Path.GetFileName, File.ReadAllBytes);
}
