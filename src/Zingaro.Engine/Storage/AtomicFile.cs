namespace Zingaro.Engine.Storage;

/// <summary>
/// Whole-file writes that a crash can never tear: the bytes go to a temporary file in the same
/// directory, are flushed to disk, and the temporary file is renamed over the target.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, (ReadOnlySpan<byte>)bytes);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string tmp = TemporaryBeside(path);
        try
        {
            // unbuffered: the bytes go straight from the caller's span to the file
            using (var handle = File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { }
            throw;
        }
    }

    /// <summary>Copies <paramref name="from"/> to <paramref name="to"/> with the same guarantee, through a small reused buffer.</summary>
    public static void Copy(string from, string to)
    {
        string tmp = TemporaryBeside(to);
        byte[] block = System.Buffers.ArrayPool<byte>.Shared.Rent(CopyBlock);
        try
        {
            using (var source = File.OpenHandle(from, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var target = File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                long offset = 0;
                int read;
                while ((read = RandomAccess.Read(source, block.AsSpan(0, CopyBlock), offset)) > 0)
                {
                    RandomAccess.Write(target, block.AsSpan(0, read), offset);
                    offset += read;
                }
                RandomAccess.FlushToDisk(target);
            }
            File.Move(tmp, to, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { }
            throw;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(block);
        }
    }

    /// <summary>
    /// 16 KB: the first backup copy of a save (in play, on the save writer) borrows a new block
    /// from the pool, and a 64 KB one took the autosave's allocation past 64 KB.
    /// </summary>
    const int CopyBlock = 16 * 1024;

    /// <summary>A new temporary name beside <paramref name="path"/> (".name.pid.random.tmp"); makes the directory if needed.</summary>
    static string TemporaryBeside(string path)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
    }
}
