using System.Buffers;

namespace Zingaro.Engine.Storage;

/// <summary>
/// A growable byte buffer that keeps its memory between uses: <see cref="Clear"/> forgets the
/// bytes but not the room, so a buffer that is filled again and again stops allocating once it has
/// grown to the largest size it has held.
/// </summary>
public sealed class ByteBuffer : IBufferWriter<byte>
{
    byte[] _bytes;
    int _count;

    public ByteBuffer(int capacity = 256) => _bytes = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written so far.</summary>
    public int Count => _count;

    /// <summary>Room held, written or not.</summary>
    public int Capacity => _bytes.Length;

    public ReadOnlySpan<byte> WrittenSpan => _bytes.AsSpan(0, _count);

    /// <summary>The written bytes, writable in place (for a scramble that works on the buffer itself).</summary>
    public Span<byte> WrittenBytes => _bytes.AsSpan(0, _count);

    public void Clear() => _count = 0;

    /// <summary>Makes room for <paramref name="capacity"/> bytes in all, in one step.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > _bytes.Length) Array.Resize(ref _bytes, Math.Min(capacity, Array.MaxLength));
    }

    public void Advance(int count)
    {
        if (count < 0 || _count + count > _bytes.Length) throw new ArgumentOutOfRangeException(nameof(count));
        _count += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return _bytes.AsMemory(_count);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return _bytes.AsSpan(_count);
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(_bytes.AsSpan(_count));
        _count += bytes.Length;
    }

    void Reserve(int sizeHint)
    {
        int need = Math.Max(sizeHint, 1);
        if (_bytes.Length - _count >= need) return;
        long grown = Math.Max((long)_bytes.Length * 2, (long)_count + need);
        if (grown > Array.MaxLength) grown = Math.Max(Array.MaxLength, _count + need);
        Array.Resize(ref _bytes, (int)grown);
    }
}
