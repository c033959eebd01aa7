/*
 * Collects bytes written through the Stream interface in an array rented from ArrayPool and
 * exposes them as a span without copying. Writes append at _length after EnsureCapacity has
 * swapped in a larger array if one is needed, and Dispose hands the array back. Reading, seeking
 * and resizing throw. The span from Written points into the current array, so use it before the
 * next write or Dispose.
 */
using System.Buffers;

namespace Tavrin.Scripting.LocalSave;

/// <summary>
/// A growable byte buffer rented from the shared pool. A whole save document is tens of kilobytes; renting
/// keeps it off the large-object heap, which would otherwise cost the frame loop a full collection now and then.
/// </summary>
internal sealed class PooledBuffer : Stream
{
    /// <summary>
    /// The pool may hand out a longer array than asked for, with old bytes in it, so only the first
    /// _length bytes count.
    /// </summary>
    private byte[] _array;
    private int _length;

    public PooledBuffer(int capacity) => _array = ArrayPool<byte>.Shared.Rent(capacity);

    public ReadOnlySpan<byte> Written => _array.AsSpan(0, _length);

    public static PooledBuffer FromBytes(byte[] bytes)
    {
        var buffer = new PooledBuffer(bytes.Length);
        buffer.Write(bytes, 0, bytes.Length);
        return buffer;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        EnsureCapacity(_length + buffer.Length);
        buffer.CopyTo(_array.AsSpan(_length));
        _length += buffer.Length;
    }

    public override void WriteByte(byte value)
    {
        EnsureCapacity(_length + 1);
        _array[_length++] = value;
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= _array.Length) return;
        // Doubling keeps repeated appends cheap: a full 16-byte array that needs 17 asks for 32,
        // while one that needs 100 asks for 100.
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, _array.Length * 2));
        _array.AsSpan(0, _length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(_array);
        _array = bigger;
    }

    protected override void Dispose(bool disposing)
    {
        // The swap makes a second Dispose find an empty array and return nothing; returning one
        // array twice could give it to two renters.
        var array = Interlocked.Exchange(ref _array, []);
        if (array.Length > 0) ArrayPool<byte>.Shared.Return(array);
        _length = 0;
        base.Dispose(disposing);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _length;

    public override long Position
    {
        get => _length;
        set => throw new NotSupportedException();
    }

    public override void Flush() { }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
