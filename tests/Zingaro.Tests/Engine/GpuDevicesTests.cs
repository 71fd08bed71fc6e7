/*
 * Builds a throwaway directory that stands in for the device directory, fills it with the named
 * entries and asks GpuDevices.Present whether they amount to a GPU.
 */
using Zingaro.Engine;

namespace Zingaro.Tests.Engine;

/// <summary>The first launch's guess, before any window: no GPU device node means software rendering.</summary>
public class GpuDevicesTests
{
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "null", "tty0", "dri/" }, false)]          // an empty dri directory (a container)
    [InlineData(new[] { "dri/card0" }, true)]
    [InlineData(new[] { "dri/renderD128" }, true)]
    [InlineData(new[] { "dri/by-path/" }, false)]
    [InlineData(new[] { "nvidia0", "nvidiactl" }, true)]
    public void A_gpu_shows_as_a_device_node(string[] entries, bool present)
    {
        string dev = Path.Combine(Path.GetTempPath(), "zingaro-dev-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dev);
            foreach (var e in entries)
            {
                // The trailing slash picks the kind of entry: "dri/" becomes an empty directory,
                // while "dri/card0" becomes an empty file whose parent has to be created first.
                string path = Path.Combine(dev, e);
                if (e.EndsWith('/')) Directory.CreateDirectory(path);
                else { Directory.CreateDirectory(Path.GetDirectoryName(path)); File.WriteAllText(path, ""); }
            }
            Assert.Equal(present, GpuDevices.Present(dev));
        }
        finally { Directory.Delete(dev, true); }
    }

    /// <summary>
    /// A missing directory gives the opposite answer to an empty one: only a listing that could be
    /// read can rule a GPU out.
    /// </summary>
    [Fact]
    public void A_device_directory_that_cannot_be_read_assumes_a_gpu() =>
        Assert.True(GpuDevices.Present(Path.Combine(Path.GetTempPath(), "no-such-dev-" + Guid.NewGuid().ToString("N"))));
}
