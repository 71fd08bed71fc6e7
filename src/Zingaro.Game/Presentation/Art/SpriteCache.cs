using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Zingaro.Engine;

namespace Zingaro.Game.Presentation.Art;

/// <summary>
/// The generated sprites kept on disk between launches, so that a start does not draw them all
/// again. One file, "sprites-KEY.bin", in the cache directory; KEY is a hash of the art code's
/// build, so changed art is drawn afresh. The file is written whole under a temporary name and
/// renamed; a damaged or foreign file (wrong magic, key, sizes or checksum) is ignored and the
/// sprites are drawn again. Nothing here throws.
/// </summary>
public static class SpriteCache
{
    const uint Magic = 0x5250535A; // "ZSPR"
    const int FormatVersion = 1;
    const int MaxSprites = 4096, MaxSide = 8192;

    static string _key;

    /// <summary>The key of this build of the art: a hash of the art assembly's build identity and the sprite names.</summary>
    public static string CurrentKey => _key ??= MakeKey(typeof(ArtBook).Assembly.ManifestModule.ModuleVersionId.ToString("N") + "|" + string.Join(",", ArtBook.Names));

    public static string MakeKey(string version)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(version ?? ""));
        return Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    public static string PathFor(string directory, string key) => Path.Combine(directory ?? "", "sprites-" + key + ".bin");

    /// <summary>Reads the sprites stored under <paramref name="key"/>; false (and null) when the file is missing, damaged or of another key.</summary>
    public static bool TryLoad(string path, string key, out List<SpriteImage> images)
    {
        images = null;
        try
        {
            if (!File.Exists(path)) return false;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var r = new BinaryReader(fs, Encoding.UTF8);
            var sum = new Checksum();
            if (r.ReadUInt32() != Magic || r.ReadInt32() != FormatVersion) return Damaged(path, "not a sprite cache");
            string stored = r.ReadString();
            if (stored != key) return false;
            int count = r.ReadInt32();
            if (count < 0 || count > MaxSprites) return Damaged(path, "bad sprite count");
            var list = new List<SpriteImage>(count);
            for (int i = 0; i < count; i++)
            {
                string name = r.ReadString();
                int w = r.ReadInt32(), h = r.ReadInt32();
                float px = r.ReadSingle(), py = r.ReadSingle();
                int length = r.ReadInt32();
                if (string.IsNullOrEmpty(name) || w < 1 || h < 1 || w > MaxSide || h > MaxSide || length != w * h * 4)
                    return Damaged(path, "bad sprite header");
                var rgba = GC.AllocateUninitializedArray<byte>(length);
                r.BaseStream.ReadExactly(rgba);
                sum.Add(name, w, h, px, py, rgba);
                list.Add(new SpriteImage(name, w, h, rgba, px, py));
            }
            if (r.ReadUInt64() != sum.Value) return Damaged(path, "checksum mismatch");
            if (fs.Position != fs.Length) return Damaged(path, "trailing bytes");
            images = list;
            return true;
        }
        catch (EndOfStreamException) { return Damaged(path, "cut short"); }
        catch (Exception e) { return Damaged(path, e.Message); }
    }

    static bool Damaged(string path, string why)
    {
        Log.Warn($"sprite cache: {path} ignored ({why}); the sprites are drawn again");
        return false;
    }

    /// <summary>Writes the sprites under <paramref name="key"/>, whole or not at all, and removes older cache files beside it.</summary>
    public static bool Save(string path, string key, IReadOnlyList<SpriteImage> images)
    {
        string tmp = null;
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(path));
            Directory.CreateDirectory(dir);
            tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            var sum = new Checksum();
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            using (var w = new BinaryWriter(fs, Encoding.UTF8))
            {
                w.Write(Magic);
                w.Write(FormatVersion);
                w.Write(key);
                w.Write(images.Count);
                foreach (var img in images)
                {
                    w.Write(img.Name);
                    w.Write(img.Width);
                    w.Write(img.Height);
                    w.Write(img.PivotX);
                    w.Write(img.PivotY);
                    w.Write(img.Rgba.Length);
                    w.Write(img.Rgba);
                    sum.Add(img.Name, img.Width, img.Height, img.PivotX, img.PivotY, img.Rgba);
                }
                w.Write(sum.Value);
            }
            File.Move(tmp, path, overwrite: true);
            tmp = null;
            RemoveOthers(dir, Path.GetFileName(path));
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"sprite cache: cannot write {path}: {e.Message}");
            return false;
        }
        finally
        {
            if (tmp != null) try { File.Delete(tmp); } catch (Exception) { }
        }
    }

    static void RemoveOthers(string dir, string keep)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, "sprites-*.bin"))
                if (Path.GetFileName(f) != keep) File.Delete(f);
        }
        catch (Exception e) { Log.Warn("sprite cache: cannot remove old files: " + e.Message); }
    }

    /// <summary>FNV-1a over 64-bit words with a fold of the high bits: fast enough for megabytes of pixels, enough to see damage.</summary>
    struct Checksum
    {
        const ulong Prime = 1099511628211UL;
        ulong _h;
        bool _started;

        public ulong Value => _started ? _h : 14695981039346656037UL;

        public void Add(string name, int w, int h, float px, float py, byte[] rgba)
        {
            if (!_started) { _h = 14695981039346656037UL; _started = true; }
            foreach (char c in name) Mix(c);
            Mix((ulong)(uint)w); Mix((ulong)(uint)h);
            Mix(BitConverter.SingleToUInt32Bits(px)); Mix(BitConverter.SingleToUInt32Bits(py));
            var words = MemoryMarshal.Cast<byte, ulong>(rgba.AsSpan());
            foreach (ulong word in words) Mix(word);
            for (int i = words.Length * 8; i < rgba.Length; i++) Mix(rgba[i]);
        }

        void Mix(ulong v) { _h = (_h ^ v) * Prime; _h ^= _h >> 29; }
    }
}
