namespace Zingaro.Engine;

/// <summary>
/// One running game per profile: an exclusive OS lock on a file in the data directory, held for the
/// life of the process. The system drops it when the process ends, crash or kill included, so a
/// stale lock file never keeps the player out.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "zingaro.lock";

    /// <summary>What a second copy of the game says before it exits.</summary>
    public const string AlreadyRunningText = "Zingaro is already running with this profile";

    readonly FileStream _stream;

    ProfileLock(FileStream stream) => _stream = stream;

    public string FilePath => _stream.Name;

    /// <summary>
    /// Takes the lock of <paramref name="dataDirectory"/>; null when another process holds it.
    /// When the lock cannot be made at all (a read-only directory) the game runs unlocked, logged.
    /// </summary>
    public static ProfileLock TryTake(string dataDirectory, out bool heldElsewhere)
    {
        heldElsewhere = false;
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            // FileShare.None is an exclusive flock on Unix and a share lock on Windows
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                stream.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                stream.Write(pid);
                stream.Flush();
            }
            catch (IOException) { /* the pid is only a hint for a person looking */ }
            return new ProfileLock(stream);
        }
        catch (IOException e) when (File.Exists(path))
        {
            heldElsewhere = true;
            Log.Info($"profile lock {path} is held by another process ({e.Message})");
            return null;
        }
        catch (Exception e)
        {
            Log.Warn($"cannot lock the profile {dataDirectory} ({e.Message}); running without the lock");
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
