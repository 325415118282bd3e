/*
 * Stores one corner and a signed size as given, and derives the ordered edges on each read.
 */
namespace Qel.Core;

/// <summary>Rectangle of 16-bit integers; a negative size describes it from the other corner.</summary>
public readonly struct RectShort
{
    private readonly short _x;
    private readonly short _y;
    private readonly short _width;
    private readonly short _height;

    public RectShort(short x, short y, short width, short height)
    {
        _x = x;
        _y = y;
        _width = width;
        _height = height;
    }

    public short X => _x;
    public short Y => _y;
    public short Width => _width;
    public short Height => _height;

    /// <summary>
    /// With x 10 and width -4 the far edge is 6, so XMin is 6 and XMax 10; the sum wraps at 16 bits
    /// instead of throwing.
    /// </summary>
    public short XMin => Math.Min(_x, unchecked((short)(_x + _width)));
    public short XMax => Math.Max(_x, unchecked((short)(_x + _width)));
    public short YMin => Math.Min(_y, unchecked((short)(_y + _height)));
    public short YMax => Math.Max(_y, unchecked((short)(_y + _height)));
}
