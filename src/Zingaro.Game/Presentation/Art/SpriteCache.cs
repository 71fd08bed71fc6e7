using System.Security.Cryptography;
using System.Text;
using Zingaro.Engine;
using Zingaro.Engine.Storage;

namespace Zingaro.Game.Presentation.Art;

/// <summary>
/// The generated sprites kept on disk between launches, so that a start does not draw them all
/// again. One file, "sprites-KEY.bin", in the cache directory; KEY is a hash of the art code's
/// build, so changed art is drawn afresh. The file is written whole under a temporary name and
/// renamed; a damaged or foreign file (wrong magic, key, sizes or checksum) is ignored and the
/// sprites are drawn again. Each sprite is stored with its mipmap levels, so that a start from
/// the cache filters nothing. Nothing here throws.
/// </summary>
public static class SpriteCache
{
    const uint Magic = 0x5250535A; // "ZSPR"
    const int FormatVersion = 2; // 2: each sprite carries its mipmap levels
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
            var sum = new CacheChecksum();
            if (r.ReadUInt32() != Magic) return Damaged(path, "not a sprite cache");
            int version = r.ReadInt32();
            if (version != FormatVersion)
            {
                Log.Info($"sprite cache: {path} is of an older format ({version}); the sprites are drawn again");
                return false;
            }
            string stored = r.ReadString();
            if (stored != key) return Damaged(path, "another build's key");
            int count = r.ReadInt32();
            if (count < 0 || count > MaxSprites) return Damaged(path, "bad sprite count");
            var list = new List<SpriteImage>(count);
            for (int i = 0; i < count; i++)
            {
                string name = r.ReadString();
                int w = r.ReadInt32(), h = r.ReadInt32();
                float px = r.ReadSingle(), py = r.ReadSingle();
                int levels = r.ReadInt32();
                int length = r.ReadInt32();
                if (string.IsNullOrEmpty(name) || w < 1 || h < 1 || w > MaxSide || h > MaxSide
                    || levels < 1 || levels > MipChain.Levels(w, h) || length != MipChain.Size(w, h, 4, levels))
                    return Damaged(path, "bad sprite header");
                if (length > fs.Length - fs.Position) return Damaged(path, "cut short");
                var rgba = GC.AllocateUninitializedArray<byte>(length);
                fs.ReadExactly(rgba);
                Add(ref sum, name, w, h, px, py, levels, rgba);
                list.Add(new SpriteImage(name, w, h, rgba, px, py, levels));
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
    public static bool Save(string path, string key, IReadOnlyList<SpriteImage> images) =>
        CacheFiles.Write(path, "sprites-*.bin", w =>
        {
            var sum = new CacheChecksum();
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(key);
            w.Write(images.Count);
            foreach (var img in images)
            {
                int length = (int)MipChain.Size(img.Width, img.Height, 4, img.Levels);
                w.Write(img.Name);
                w.Write(img.Width);
                w.Write(img.Height);
                w.Write(img.PivotX);
                w.Write(img.PivotY);
                w.Write(img.Levels);
                w.Write(length);
                w.Write(img.Rgba, 0, length);
                Add(ref sum, img.Name, img.Width, img.Height, img.PivotX, img.PivotY, img.Levels, img.Rgba.AsSpan(0, length));
            }
            w.Write(sum.Value);
        }, "sprite cache");

    static void Add(ref CacheChecksum sum, string name, int w, int h, float px, float py, int levels, ReadOnlySpan<byte> rgba)
    {
        sum.Add(name); sum.Add(w); sum.Add(h); sum.Add(px); sum.Add(py); sum.Add(levels);
        sum.Add(rgba);
    }
}
