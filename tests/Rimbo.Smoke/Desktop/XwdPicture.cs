using System.Buffers.Binary;
using System.Numerics;

namespace Rimbo.Smoke.Desktop;

/// <summary>
/// A window's picture as xwd writes it: a header of 32-bit big-endian fields, the window's name,
/// a colour table, then the rows of pixels in the server's byte order. Only the true-colour
/// formats of 24 and 32 bits a pixel are read, which is what a 24-bit virtual screen gives.
/// </summary>
public sealed class XwdPicture
{
    private readonly byte[] _data;
    private readonly int _start, _bytesPerLine, _bytesPerPixel;
    private readonly bool _littleEndian;
    private readonly uint _redMask, _greenMask, _blueMask;

    public int Width { get; }
    public int Height { get; }

    private XwdPicture(byte[] data)
    {
        _data = data;
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(i * 4, 4));
        uint headerSize = Field(0), version = Field(1), format = Field(2), bitsPerPixel = Field(11), colours = Field(19);
        // Version 7, the pixmap format ZPixmap (2).
        if (version != 7 || format != 2 || bitsPerPixel is not (24 or 32))
            throw new InvalidDataException($"not a true-colour xwd picture (version {version}, format {format}, {bitsPerPixel} bits a pixel)");
        Width = (int)Field(4);
        Height = (int)Field(5);
        _littleEndian = Field(7) == 0;
        _bytesPerLine = (int)Field(12);
        _bytesPerPixel = (int)bitsPerPixel / 8;
        (_redMask, _greenMask, _blueMask) = (Field(14), Field(15), Field(16));
        _start = checked((int)headerSize + (int)colours * 12);
        if (_start + (long)_bytesPerLine * Height > data.Length) throw new InvalidDataException("the xwd picture is cut short");
    }

    public static XwdPicture Read(byte[] data) =>
        data.Length >= 100 ? new XwdPicture(data) : throw new InvalidDataException("too short for an xwd picture");

    /// <summary>The colour at (x, y) from the top left, each channel 0 to 255.</summary>
    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            var at = _data.AsSpan(_start + y * _bytesPerLine + x * _bytesPerPixel, _bytesPerPixel);
            uint v = 0;
            for (int i = 0; i < _bytesPerPixel; i++)
                v |= (uint)at[_littleEndian ? i : _bytesPerPixel - 1 - i] << (8 * i);
            return (Channel(v, _redMask), Channel(v, _greenMask), Channel(v, _blueMask));
        }
    }

    private static int Channel(uint value, uint mask)
    {
        if (mask == 0) return 0;
        int shift = BitOperations.TrailingZeroCount(mask);
        uint max = mask >> shift;
        return (int)(((value & mask) >> shift) * 255 / max);
    }
}
