namespace Zingaro.Engine;

/// <summary>What the device directory says about a GPU, before any window or GL context exists.</summary>
public static class GpuDevices
{
    /// <summary>
    /// Whether a device directory shows a GPU: a DRM node (/dev/dri/card*, renderD*) or the
    /// NVIDIA driver's /dev/nvidia*. Unreadable counts as yes (nothing is assumed).
    /// </summary>
    public static bool Present(string dev)
    {
        try
        {
            string dri = Path.Combine(dev, "dri");
            if (Directory.Exists(dri) && Directory.EnumerateFileSystemEntries(dri).Any(e =>
                    Path.GetFileName(e).StartsWith("card", StringComparison.Ordinal) || Path.GetFileName(e).StartsWith("renderD", StringComparison.Ordinal)))
                return true;
            return Directory.EnumerateFileSystemEntries(dev, "nvidia*").Any();
        }
        catch (Exception) { return true; }
    }
}
