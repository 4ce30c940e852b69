using System.Runtime.InteropServices;

namespace Main;

/// <summary>The 12-byte packet head, little-endian on the wire, no gaps.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct PakHead
{
    /// <summary>1: the body is zlib-compressed; 0: plain.</summary>
    public byte compress;

    /// <summary>Check byte over the enciphered part; 0 when not enciphered.</summary>
    public byte checkCode;

    /// <summary>Whole packet length in bytes, head included (and the first packet's 4-byte key).</summary>
    public ushort size;

    /// <summary>Always 0 from this client, ignored on receipt.</summary>
    public uint extend;

    /// <summary>Main message id.</summary>
    public ushort mid;

    /// <summary>Sub message id.</summary>
    public ushort sid;
}
