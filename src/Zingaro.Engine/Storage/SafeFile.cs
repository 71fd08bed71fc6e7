namespace Zingaro.Engine.Storage;

/// <summary>Checks for files the game appends to in a data directory that someone else might be able to write.</summary>
public static class SafeFile
{
    /// <summary>True when the path is a symbolic link (to anything, or dangling).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.LinkTarget != null || (info.Exists && info.Attributes.HasFlag(FileAttributes.ReparsePoint));
        }
        catch (Exception)
        {
            return false;
        }
    }
}
