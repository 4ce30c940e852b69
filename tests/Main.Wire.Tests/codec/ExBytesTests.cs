/*
 * Tests the helpers that turn numbers, text and structures into bytes and back. Numbers are
 * little-endian, and most checks pair a conversion with its reverse or with a hand-written byte
 * image. Overloads that fill a caller's array have to reject one that is too short. The structure
 * tests use two packed private structs to hold the boxed and the generic ObjectToBytes to the same
 * image.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Main.Wire.Tests.codec;

public class ExBytesTests
{
    [Fact]
    public void Numbers_convert_little_endian_both_ways()
    {
        // 258 is 1 * 256 + 2, so the low byte 2 comes first.
        Assert.Equal(new byte[] { 2, 1, 0, 0 }, ExBytes.ExToBytes(258));
        Assert.Equal(258, ExBytes.ExToInt32(new byte[] { 2, 1, 0, 0 }));
        Assert.Equal(new byte[] { 0xFE, 0xFF }, ExBytes.ExToBytes((short)-2));
        // The bytes of the short -2 read back as unsigned: 65536 - 2 = 65534.
        Assert.Equal((ushort)65534, ExBytes.ExToUInt16(new byte[] { 0xFE, 0xFF }));
        Assert.Equal(new byte[] { 1 }, ExBytes.ExToBytes(true));
        // The value 2 reads as true, so the conversion must not compare with 1.
        Assert.True(ExBytes.ExToBoolean(new byte[] { 2 }));
        Assert.Equal(uint.MaxValue, ExBytes.ExToUInt32(ExBytes.ExToBytes(-1)));
        Assert.Equal(-5L, ExBytes.ExToInt64(ExBytes.ExToBytes(-5L)));
        Assert.Equal(ulong.MaxValue - 1, ExBytes.ExToUInt64(ExBytes.ExToBytes(ulong.MaxValue - 1)));
        Assert.Equal(3.25f, ExBytes.ExToFloat(ExBytes.ExToBytes(3.25f)));
        Assert.Equal('Ω', ExBytes.ExToChar(ExBytes.ExToBytes('Ω')));
        Assert.Equal((short)-300, ExBytes.ExToInt16(ExBytes.ExToBytes((short)-300)));
        Assert.Equal((uint)7, ExBytes.ExToUInt32(ExBytes.ExToBytes((uint)7)));
    }

    [Fact]
    public void Two_argument_forms_fill_the_callers_array()
    {
        var src = new byte[] { 9, 9, 9, 9, 9 };
        // The array passed in is returned and only its first four bytes change; the trailing 9
        // shows that nothing is written past the value.
        Assert.Same(src, ExBytes.ExToBytes(0x01020304, src));
        Assert.Equal(new byte[] { 4, 3, 2, 1, 9 }, src);
    }

    [Fact]
    public void Short_and_missing_arrays_fail()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ExBytes.ExToInt32(new byte[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => ExBytes.ExToBoolean(Array.Empty<byte>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => ExBytes.ExToBytes(1L, new byte[7]));
        // A null array gives NullReferenceException, not ArgumentNullException, and the assertion
        // accepts no other type.
        Assert.Throws<NullReferenceException>(() => ExBytes.ExToInt16(null!));
        // Offset 1 leaves 3 bytes for a 4-byte value.
        Assert.Throws<ArgumentOutOfRangeException>(() => ExBytes.WriteTo(new byte[4], 1, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => ExBytes.ExCopyTo(new byte[4], new byte[4], 1, 0));
        // In 32 bits, uint.MaxValue + 1 wraps to 0, so a bounds check that adds offset and count
        // as uint would let this through.
        Assert.Throws<ArgumentOutOfRangeException>(() => ExBytes.ExCopyTo(new byte[4], new byte[4], uint.MaxValue, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => ExBytes.ExToHex(new byte[2], 1, 2));
    }

    [Fact]
    public void Dumps_of_0A_FF()
    {
        var b = new byte[] { 0x0A, 0xFF };
        // The separated dumps put a comma after each value, the last one included.
        Assert.Equal("0A,FF,", ExBytes.ExToHex(b));
        Assert.Equal("0AFF", ExBytes.ExToHexUnsigned(b));
        Assert.Equal("10,255,", ExBytes.ExToString(b));
        // Binary digits are not padded: 10 gives 1010 and not 00001010, and a zero byte gives a
        // single 0.
        Assert.Equal("1010,11111111,", ExBytes.ExToBin(b));
        Assert.Equal("FF,", ExBytes.ExToHex(b, 1, 1));
        Assert.Equal("11111111,", ExBytes.ExToBin(b, 1, 1));
        Assert.Equal("255,", ExBytes.ExToString(b, 1, 1));
        Assert.Equal("0aff", ExBytes.ExToHex(b, "x2"));
        Assert.Equal("0A", ExBytes.ExToHex((byte)10));
        Assert.Equal("0,", ExBytes.ExToBin(new byte[1]));
        Assert.Equal("", ExBytes.ExToHex(Array.Empty<byte>()));
    }

    [Fact]
    public void Array_helpers()
    {
        Assert.Equal(new byte[] { 1, 2 }, ExBytes.Join(Array.Empty<byte>(), new byte[] { 1, 2 }));
        var b2 = new byte[4];
        // The offset applies to the target and the count to the bytes taken from the start of the
        // source, so 7 and 8 land at 1 and 2.
        ExBytes.ExCopyTo(new byte[] { 7, 8, 9 }, b2, 1, 2);
        Assert.Equal(new byte[] { 0, 7, 8, 0 }, b2);
        // A count of 0 does not mean copy nothing: the two-byte target is filled and the third
        // source byte is left out.
        Assert.Equal(new byte[] { 5, 6 }, ExBytes.ExCopyTo(new byte[] { 5, 6, 7 }, new byte[2], 0, 0));
        var w = new byte[6];
        ExBytes.WriteTo(w, 2, 0xAABBCCDD);
        Assert.Equal(new byte[] { 0, 0, 0xDD, 0xCC, 0xBB, 0xAA }, w);
        Assert.Equal("ab", ExBytes.ExTostring(new byte[] { 0x61, 0x62 }, Encoding.ASCII));
        Assert.Equal("b", ExBytes.ExTostring(new byte[] { 0x61, 0x62 }, Encoding.ASCII, 1, 1));
    }

    /// <summary>
    /// Pack = 1 removes the padding before conv, so the image has 1 + 4 + 4 = 9 bytes; default
    /// alignment would make it 12.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Head9
    {
        public byte type;
        public uint conv;
        public int count;
    }

    /// <summary>
    /// Takes 2 bytes in managed memory but 5 when marshalled, so a plain memory copy would give a
    /// different image.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct WithBool
    {
        public byte a;
        public bool flag;
    }

    [Fact]
    public void Structures_round_trip_as_their_marshalled_image()
    {
        // The cast to object below picks the overload that returns a new array, whose image is the
        // yardstick for the generic one.
        var head = new Head9 { type = 1, conv = 0x01020304, count = -1 };
        var image = ExBytes.ObjectToBytes((object)head);
        Assert.Equal("0104030201FFFFFFFF", Convert.ToHexString(image));
        var into = new byte[12];
        ExBytes.ObjectToBytes(head, into); // the generic, allocation-free path
        // The target may be longer than the image; only the first 9 of its 12 bytes are compared.
        Assert.Equal(image, into[..9]);
        Assert.Equal(head, (Head9)ExBytes.BytesToObject(image, typeof(Head9))!);

        // bool marshals to 4 bytes; the generic path must give the same image as the marshaller.
        var wb = new WithBool { a = 7, flag = true };
        Assert.Equal(ExBytes.ObjectToBytes((object)wb), ExBytes.ObjectToBytes(wb, new byte[5]));
        // Eight bytes are one short of the 9-byte image.
        Assert.Throws<ArgumentOutOfRangeException>(() => ExBytes.ObjectToBytes(head, new byte[8]));
    }
}
