using System.Runtime.InteropServices;

namespace Breadwinner.Engine.Raylib;

/// <summary>
/// RGBA pixels in native memory. A picture's pixels live only from decoding to upload; as managed arrays they were
/// large-object garbage of megabytes a scene, and the collections they set off paused loads for tens of milliseconds.
/// Whoever holds one disposes it (the upload does, for the art).
/// </summary>
public sealed unsafe class PixelBuffer : IDisposable
{
    byte* data;

    public PixelBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
    }

    public int Length { get; }

    public byte* Pointer => data != null ? data : throw new ObjectDisposedException(nameof(PixelBuffer));

    public Span<byte> Span => new(Pointer, Length);

    public PixelBuffer Clone()
    {
        var copy = new PixelBuffer(Length);
        Span.CopyTo(copy.Span);
        return copy;
    }

    public byte[] ToArray() => Span.ToArray();

    public void Dispose()
    {
        if (data == null) return;
        NativeMemory.Free(data);
        data = null;
    }
}
