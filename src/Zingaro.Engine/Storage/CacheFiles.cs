using System.Runtime.InteropServices;
using System.Text;

namespace Zingaro.Engine.Storage;

/// <summary>
/// The pieces the caches on disk share (the sprites, the font): a file is written whole under a
/// temporary name and renamed, older files of the same kind beside it are removed, and a checksum
/// over the contents tells a damaged file from a good one.
/// </summary>
public static class CacheFiles
{
    /// <summary>Writes <paramref name="path"/> through <paramref name="body"/>, whole or not at all; then removes the other files matching <paramref name="kind"/> ("sprites-*.bin").</summary>
    public static bool Write(string path, string kind, Action<BinaryWriter> body, string what)
    {
        string tmp = null;
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(path));
            Directory.CreateDirectory(dir);
            tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            using (var w = new BinaryWriter(fs, Encoding.UTF8))
                body(w);
            File.Move(tmp, path, overwrite: true);
            tmp = null;
            RemoveOthers(dir, Path.GetFileName(path), kind, what);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"{what}: cannot write {path}: {e.Message}");
            return false;
        }
        finally
        {
            if (tmp != null) try { File.Delete(tmp); } catch (Exception) { }
        }
    }

    static void RemoveOthers(string dir, string keep, string kind, string what)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, kind))
                if (Path.GetFileName(f) != keep) File.Delete(f);
        }
        catch (Exception e) { Log.Warn($"{what}: cannot remove old files: {e.Message}"); }
    }
}

/// <summary>FNV-1a over 64-bit words with a fold of the high bits: fast enough for megabytes of pixels, enough to see damage.</summary>
public struct CacheChecksum
{
    const ulong Prime = 1099511628211UL, Offset = 14695981039346656037UL;
    ulong _h;
    bool _started;

    public ulong Value => _started ? _h : Offset;

    public void Add(string text)
    {
        foreach (char c in text ?? "") Mix(c);
    }

    public void Add(ulong v) => Mix(v);
    public void Add(int v) => Mix((uint)v);
    public void Add(float v) => Mix(BitConverter.SingleToUInt32Bits(v));

    public void Add(ReadOnlySpan<byte> bytes)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong word in words) Mix(word);
        for (int i = words.Length * 8; i < bytes.Length; i++) Mix(bytes[i]);
    }

    void Mix(ulong v)
    {
        if (!_started) { _h = Offset; _started = true; }
        _h = (_h ^ v) * Prime; _h ^= _h >> 29;
    }
}
