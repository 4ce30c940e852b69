/*
 * Turns values into little-endian bytes and back, copies structures to and from byte arrays, and
 * renders bytes as text dumps. The numeric conversions in both directions go through Window, which
 * checks the array's length and exposes just the leading bytes a value occupies, so the byte order
 * does not depend on the machine. Structures normally pass through the marshaller; the generic
 * overload first asks Blittable whether a plain memory copy gives the same bytes. Methods that
 * take a destination array write into it and, where they return an array, hand back that same one.
 * The only state is one cached flag per structure type.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Main;

/// <summary>Little-endian conversions between numbers, structures and byte arrays, and byte dumps.</summary>
public static class ExBytes
{
    // ---- number to bytes: one-argument forms return a new array, two-argument forms fill src ----

    public static byte[] ExToBytes(short value) => ExToBytes(value, new byte[2]);

    /// <summary>
    /// Overwrites the first two bytes, low byte first, and leaves the rest of the array alone:
    /// 0x1234 is stored as 34 12. An array shorter than the value throws before anything is
    /// written.
    /// </summary>
    public static byte[] ExToBytes(short value, byte[] src)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Window(src, 2), value);
        return src;
    }

    public static byte[] ExToBytes(ushort value) => ExToBytes(value, new byte[2]);

    public static byte[] ExToBytes(ushort value, byte[] src)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Window(src, 2), value);
        return src;
    }

    public static byte[] ExToBytes(int value) => ExToBytes(value, new byte[4]);

    public static byte[] ExToBytes(int value, byte[] src)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Window(src, 4), value);
        return src;
    }

    public static byte[] ExToBytes(uint value) => ExToBytes(value, new byte[4]);

    public static byte[] ExToBytes(uint value, byte[] src)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Window(src, 4), value);
        return src;
    }

    public static byte[] ExToBytes(long value) => ExToBytes(value, new byte[8]);

    public static byte[] ExToBytes(long value, byte[] src)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Window(src, 8), value);
        return src;
    }

    public static byte[] ExToBytes(ulong value) => ExToBytes(value, new byte[8]);

    public static byte[] ExToBytes(ulong value, byte[] src)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Window(src, 8), value);
        return src;
    }

    public static byte[] ExToBytes(float value) => ExToBytes(value, new byte[4]);

    /// <summary>
    /// Stores the IEEE 754 bit pattern, not a rounded number: 1.0f becomes 00 00 80 3F.
    /// </summary>
    public static byte[] ExToBytes(float value, byte[] src)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Window(src, 4), value);
        return src;
    }

    public static byte[] ExToBytes(char value) => ExToBytes(value, new byte[2]);

    /// <summary>
    /// A char is written as its single UTF-16 code unit, so 'A' becomes 41 00; no text encoding is
    /// applied.
    /// </summary>
    public static byte[] ExToBytes(char value, byte[] src)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Window(src, 2), value);
        return src;
    }

    public static byte[] ExToBytes(bool value) => ExToBytes(value, new byte[1]);

    public static byte[] ExToBytes(bool value, byte[] src)
    {
        Window(src, 1)[0] = value ? (byte)1 : (byte)0;
        return src;
    }

    // ---- bytes to number: the first bytes of src ----

    public static short ExToInt16(byte[] src) => BinaryPrimitives.ReadInt16LittleEndian(Window(src, 2));

    public static ushort ExToUInt16(byte[] src) => BinaryPrimitives.ReadUInt16LittleEndian(Window(src, 2));

    public static int ExToInt32(byte[] src) => BinaryPrimitives.ReadInt32LittleEndian(Window(src, 4));

    public static uint ExToUInt32(byte[] src) => BinaryPrimitives.ReadUInt32LittleEndian(Window(src, 4));

    public static long ExToInt64(byte[] src) => BinaryPrimitives.ReadInt64LittleEndian(Window(src, 8));

    public static ulong ExToUInt64(byte[] src) => BinaryPrimitives.ReadUInt64LittleEndian(Window(src, 8));

    public static float ExToFloat(byte[] src) => BinaryPrimitives.ReadSingleLittleEndian(Window(src, 4));

    public static char ExToChar(byte[] src) => (char)BinaryPrimitives.ReadUInt16LittleEndian(Window(src, 2));

    /// <summary>
    /// Accepts any non-zero byte as true, although the writing side only produces 1 or 0.
    /// </summary>
    public static bool ExToBoolean(byte[] src) => Window(src, 1)[0] != 0;

    // ---- other conversions ----

    /// <summary>Stores <paramref name="num"/> little-endian at <paramref name="offset"/>.</summary>
    public static void WriteTo(byte[] bytes, int offset, uint num) =>
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(offset, 4), num);

    /// <summary>The raw image of a value structure in its declared layout (its marshalled size).</summary>
    public static byte[] ObjectToBytes(object data) => ObjectToBytes(data, new byte[Marshal.SizeOf(data)]);

    public static unsafe byte[] ObjectToBytes(object data, byte[] bytes)
    {
        int size = Marshal.SizeOf(data);
        // The marshaller writes through a raw pointer with no bounds check, so a short array must
        // be rejected here or memory behind it would be overwritten.
        if (bytes.Length < size)
        {
            throw new ArgumentOutOfRangeException(nameof(bytes), $"needs {size} bytes, has {bytes.Length}");
        }
        fixed (byte* p = bytes)
        {
            // The last argument is false because the array holds no earlier marshalled structure
            // whose referenced memory would have to be freed first.
            Marshal.StructureToPtr(data, (IntPtr)p, false);
        }
        return bytes;
    }

    /// <summary>Allocation-free form for plain structures (no references, managed layout = marshalled).</summary>
    public static unsafe byte[] ObjectToBytes<T>(T data, byte[] bytes) where T : struct
    {
        if (!Blittable<T>.Value)
        {
            // The cast to object selects the marshalling overload; without it the call would bind
            // to this generic method again and recurse without end.
            return ObjectToBytes((object)data, bytes);
        }
        MemoryMarshal.Write(Window(bytes, Unsafe.SizeOf<T>()), in data);
        return bytes;
    }

    /// <summary>
    /// Reads the structure from the start of the array and returns it boxed; bytes beyond its
    /// marshalled size are ignored.
    /// </summary>
    public static unsafe object? BytesToObject(byte[] bytes, Type type)
    {
        int size = Marshal.SizeOf(type);
        if (bytes.Length < size)
        {
            throw new ArgumentOutOfRangeException(nameof(bytes), $"needs {size} bytes, has {bytes.Length}");
        }
        fixed (byte* p = bytes)
        {
            return Marshal.PtrToStructure((IntPtr)p, type);
        }
    }

    public static byte[] Join(byte[] b1, byte[] b2)
    {
        var result = new byte[b1.Length + b2.Length];
        b1.CopyTo(result, 0);
        b2.CopyTo(result, b1.Length);
        return result;
    }

    /// <summary>Copies <paramref name="len"/> bytes (0: the length of b2) from b1's start into b2 at the index.</summary>
    public static byte[] ExCopyTo(byte[] b1, byte[] b2, uint statrIndex, int len)
    {
        if (len == 0)
        {
            // A zero len becomes the whole of b2, which goes with index 0 and a b1 at least as
            // long as b2.
            len = b2.Length;
        }
        // Comparing as unsigned keeps an index above int.MaxValue from turning negative in the
        // cast below. An index equal to the length passes, as an empty range may start there.
        if (statrIndex > (uint)b2.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(statrIndex), $"index {statrIndex} leaves the array of {b2.Length} bytes");
        }
        // Both ranges are checked before the copy starts, so a bad length leaves b2 unchanged.
        // Overlapping ranges of one array are copied correctly.
        b1.AsSpan(0, len).CopyTo(b2.AsSpan((int)statrIndex, len));
        return b2;
    }

    /// <summary>
    /// Decodes text with the given encoding, unlike ExToString, which differs in name only by a
    /// capital letter and lists decimal byte values.
    /// </summary>
    public static string ExTostring(byte[] bytes, Encoding encoding) => encoding.GetString(bytes);

    public static string ExTostring(byte[] bytes, Encoding encoding, int index, int count) =>
        encoding.GetString(bytes, index, count);

    // ---- dumps ----

    public static string ExToHex(byte b) => b.ToString("X2");

    public static string ExToHex(byte[] bytes) => ExToHex(bytes, 0, bytes.Length);

    /// <summary>Two upper-case hex digits and "," per byte, the last included.</summary>
    public static string ExToHex(byte[] bytes, int offset, int len)
    {
        var span = new ReadOnlySpan<byte>(bytes, offset, len);
        // Three characters per byte is the exact result length: 0A FF gives "0A,FF,".
        var sb = new StringBuilder(len * 3);
        foreach (byte b in span)
        {
            sb.Append(b.ToString("X2")).Append(',');
        }
        return sb.ToString();
    }

    /// <summary>Each byte in the given numeric format, no separator.</summary>
    public static string ExToHex(byte[] bytes, string format)
    {
        // Two characters per byte suits "X2"; a wider format makes the builder grow. With "X", 0A
        // yields just "A", so byte boundaries are lost.
        var sb = new StringBuilder(bytes.Length * 2);
        foreach (byte b in bytes)
        {
            sb.Append(b.ToString(format));
        }
        return sb.ToString();
    }

    public static string ExToHexUnsigned(byte[] bytes) => Convert.ToHexString(bytes);

    public static string ExToBin(byte[] bytes) => ExToBin(bytes, 0, bytes.Length);

    public static string ExToBin(byte[] bytes, int offset, int len)
    {
        var span = new ReadOnlySpan<byte>(bytes, offset, len);
        // Nine per byte is the upper bound, eight digits and a comma. Leading zeros are not
        // padded: 5 gives "101,".
        var sb = new StringBuilder(len * 9);
        foreach (byte b in span)
        {
            sb.Append(Convert.ToString(b, 2)).Append(',');
        }
        return sb.ToString();
    }

    public static string ExToString(byte[] bytes) => ExToString(bytes, 0, bytes.Length);

    public static string ExToString(byte[] bytes, int offset, int len)
    {
        var span = new ReadOnlySpan<byte>(bytes, offset, len);
        // Room for up to three decimal digits and a comma per byte: 07 C8 gives "7,200,".
        var sb = new StringBuilder(len * 4);
        foreach (byte b in span)
        {
            sb.AppendFormat("{0},", b);
        }
        return sb.ToString();
    }

    // The first `width` bytes of src; a null array fails with a null reference, a short one out of range.
    private static Span<byte> Window(byte[] src, int width)
    {
        if (src.Length < width)
        {
            throw new ArgumentOutOfRangeException(nameof(src), $"needs {width} bytes, has {src.Length}");
        }
        return new Span<byte>(src, 0, width);
    }

    // Whether the managed image of T equals its marshalled image, so it can be copied as is.
    private static class Blittable<T> where T : struct
    {
        /// <summary>
        /// Computed once per T. Both tests must hold: PakHead has only integer fields and takes 12
        /// bytes either way, so it is copied directly.
        /// </summary>
        public static readonly bool Value = PlainFields(typeof(T)) && Unsafe.SizeOf<T>() == MarshalSize();

        // bool and char marshal to other widths than they have in memory; anything else non-primitive
        // must itself be a plain structure.
        private static bool PlainFields(Type type)
        {
            // Primitives have to be answered here, since their own instance field has the same
            // primitive type and the field loop would never end.
            if (type.IsPrimitive)
            {
                return type != typeof(bool) && type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr);
            }
            if (!type.IsValueType || type.IsEnum && !PlainFields(Enum.GetUnderlyingType(type)))
            {
                return false;
            }
            if (type.IsEnum)
            {
                return true;
            }
            // Private fields are part of the memory image too, so they are inspected as well;
            // nested structures are followed by recursion.
            foreach (var field in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            {
                if (!PlainFields(field.FieldType))
                {
                    return false;
                }
            }
            return true;
        }

        private static int MarshalSize()
        {
            try
            {
                return Marshal.SizeOf<T>();
            }
            catch (ArgumentException)
            {
                // Types the marshaller cannot size get -1, which equals no real size, so the
                // direct copy is ruled out. An exception escaping here would make the type
                // initializer fail for that T.
                return -1;
            }
        }
    }
}
