using System.Buffers.Binary;

namespace StuntCycle.Engine.Render;

/// <summary>
/// Packs square PNG pictures into one Windows icon file (.ico), each size kept as PNG, as the
/// desktop has read them since its 2007 release: what a Windows build's program file carries as its icon.
/// </summary>
public static class IcoEncoder
{
    /// <summary>The icon file of the pictures (each a side of 1 to 256 px and its PNG bytes), in the order given.</summary>
    public static byte[] Encode(IReadOnlyList<(int Side, byte[] Png)> pictures)
    {
        ArgumentOutOfRangeException.ThrowIfZero(pictures.Count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pictures.Count, ushort.MaxValue);
        const int header = 6, entry = 16;
        int offset = header + entry * pictures.Count;
        var ico = new byte[offset + pictures.Sum(p => p.Png.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(4), (ushort)pictures.Count);
        for (int i = 0; i < pictures.Count; i++)
        {
            var (side, png) = pictures[i];
            ArgumentOutOfRangeException.ThrowIfLessThan(side, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(side, 256);
            var e = ico.AsSpan(header + entry * i, entry);
            e[0] = e[1] = (byte)(side == 256 ? 0 : side); // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            png.CopyTo(ico, offset);
            offset += png.Length;
        }
        return ico;
    }
}
