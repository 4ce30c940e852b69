using Main.Wire.Tests.util;

namespace Main.Wire.Tests.codec;

// Asserts the released state of pooled buffers, which a test on another thread could take back meanwhile.
[Collection(PoolCollection.Name)]
public class CSBufferTests
{
    /// <summary>
    /// Takes the content without moving ReadIndex, so looking at a buffer does not count as reading
    /// it to the end.
    /// </summary>
    private static byte[] Content(CSBuffer bf) => bf.ToArray();

    /// <summary>
    /// Rows hold a name for the failure message, the write and the expected hex. Strings carry a
    /// 16-bit length in bytes, not characters: "ab" in UTF-16 is 0400 and then four bytes. With a
    /// fixed size there is no prefix and the rest is filled with zeros. WriteByte keeps the low
    /// eight bits of an int, so 0x1FF becomes FF.
    /// </summary>
    public static TheoryData<string, Action<CSBuffer>, string> Writes => new()
    {
        { "int32 1", b => b.WriteInt32(1), "01000000" },
        { "int 258", b => b.WriteInt(258), "02010000" },
        { "int16 -2", b => b.WriteInt16(-2), "FEFF" },
        { "ushort", b => b.WriteUshort(0xABCD), "CDAB" },
        { "uint", b => b.WriteUInt(0x01020304), "04030201" },
        { "int64", b => b.WriteInt64(-1), "FFFFFFFFFFFFFFFF" },
        { "ulong", b => b.WriteULong(0x0102030405060708), "0807060504030201" },
        { "float 1", b => b.WriteFloat(1f), "0000803F" },
        { "double 1", b => b.WriteDouble(1d), "000000000000F03F" },
        { "char A", b => b.WriteChar('A'), "4100" },
        { "bool", b => { b.WriteBoolean(true); b.WriteBoolean(false); }, "0100" },
        { "byte from int", b => b.WriteByte(0x1FF), "FF" },
        { "sbyte 127", b => b.WriteSByte(127), "7F" },
        { "string ab utf16", b => b.WriteString("ab"), "040061006200" },
        { "string utf8", b => { b.Encode = "utf8"; b.WriteString("é"); }, "0200C3A9" },
        { "fixed string", b => { b.Encode = "ASCII"; b.WriteString("ab", 4); }, "61620000" },
        { "empty string", b => b.WriteString(""), "0000" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Typed_writes_append_little_endian_bytes(string name, Action<CSBuffer> write, string hex)
    {
        var bf = CSBuffer.New();
        // The first string row relies on UTF-16 being chosen here. The write runs afterwards, so a
        // row may still pick another encoding.
        bf.Encode = "UNICODE";
        write(bf);
        Assert.True(Convert.ToHexString(Content(bf)) == hex, name);
        bf.Dispose();
    }

    /// <summary>
    /// Writes one value of each kind and reads them back in the same order, partly through
    /// differently named methods such as WriteInt16 and ReadShort. The buffer stores no type
    /// information, so order and widths have to match.
    /// </summary>
    [Fact]
    public void Typed_values_read_back_and_the_last_read_releases()
    {
        var bf = CSBuffer.New();
        bf.Encode = "UTF8";
        bf.WriteByte((byte)200);
        bf.WriteSByte(5);
        bf.WriteInt16(-300);
        bf.WriteUInt16(65000);
        bf.WriteInt32(-70000);
        bf.WriteUInt32(4_000_000_000);
        bf.WriteInt64(long.MinValue);
        bf.WriteUInt64(ulong.MaxValue);
        bf.WriteFloat(1.5f);
        bf.WriteDouble(-2.25);
        bf.WriteChar('中');
        bf.WriteBoolean(true);
        bf.WriteString("héllo");
        bf.WriteInt64(1234567890123);
        bf.WriteInt32(5);

        Assert.Equal(200, bf.ReadByteToInt());
        Assert.Equal((sbyte)5, bf.ReadSByte());
        Assert.Equal((short)-300, bf.ReadShort());
        Assert.Equal((ushort)65000, bf.ReadUshort());
        Assert.Equal(-70000, bf.ReadInt());
        Assert.Equal(4_000_000_000u, bf.ReadUInt32());
        Assert.Equal(long.MinValue, bf.ReadLong());
        Assert.Equal(ulong.MaxValue, bf.ReadULong());
        Assert.Equal(1.5f, bf.ReadFloat());
        Assert.Equal(-2.25, bf.ReadDouble());
        Assert.Equal('中', bf.ReadChar());
        Assert.True(bf.ReadBoolean());
        Assert.Equal("héllo", bf.ReadString());
        Assert.Equal("1234567890123", bf.ReadInt64Str());
        // Four bytes are still unread, so the buffer is still in use. The next read brings
        // ReadIndex to Length, which releases the buffer and resets both to 0.
        Assert.False(bf.cache);
        Assert.Equal(5, bf.ReadInt32());
        Assert.True(bf.cache);
        Assert.Equal(0, bf.Length);
        Assert.Equal(0, bf.ReadIndex);
    }

    [Fact]
    public void Signed_byte_rules()
    {
        var bf = CSBuffer.New();
        // A negative value is refused before anything is appended, so Length stays 0.
        Assert.Throws<OverflowException>(() => bf.WriteSByte(-1));
        Assert.Equal(0, bf.Length);
        bf.WriteByte(0x80);
        // A second byte follows so that the failing read does not also reach the end of the
        // content.
        bf.WriteByte(0x01);
        Assert.Throws<OverflowException>(() => bf.ReadSByte());
        Assert.Equal(1, bf.ReadIndex); // consumed before failing
        bf.Dispose();
    }

    [Fact]
    public void Nonzero_byte_reads_true()
    {
        var bf = CSBuffer.New(new byte[] { 2, 0 });
        Assert.True(bf.ReadBoolean());
        Assert.False(bf.ReadBoolean());
        Assert.True(bf.cache);
    }

    [Fact]
    public void Growth_keeps_old_content()
    {
        var bf = CSBuffer.New();
        bf.WriteInt32(0x11223344);
        // Writing as many bytes as the storage holds, after four bytes already there, forces
        // growth whatever size of buffer the pool handed out.
        bf.WriteBytes(new byte[bf.bytes.Length]);
        Assert.Equal(0x11223344, bf.ReadInt32());
        bf.Dispose();
    }

    [Fact]
    public void WriteLengthToHead_prefixes_the_content_length()
    {
        var bf = CSBuffer.New(new byte[] { 0x0A, 0x0B });
        // Moves the content up by two bytes to make room; the prefix counts the content and not
        // itself.
        bf.WriteLengthToHead();
        Assert.Equal("02000A0B", Convert.ToHexString(Content(bf)));
        bf.Dispose();
    }

    /// <summary>
    /// A 16-bit prefix can express at most 65535 bytes. The check has to come before the first
    /// write, otherwise a failed call would leave a half-written message behind; the unchanged
    /// lengths show that it does.
    /// </summary>
    [Fact]
    public void Content_beyond_16_bits_fails_before_anything_is_written()
    {
        var bf = CSBuffer.New();
        bf.WriteBytes(new byte[70000]);
        Assert.Throws<ArgumentOutOfRangeException>(() => bf.WriteLengthToHead());
        Assert.Equal(70000, bf.Length);

        var s = CSBuffer.New();
        s.Encode = "UNICODE";
        s.WriteInt32(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.WriteString(new string('x', 40000))); // 80000 bytes
        Assert.Equal(4, s.Length);
        // The longest UTF-16 text that fits, since one more character would need 65536 bytes.
        // Length then counts the earlier int, the prefix and the text.
        s.WriteString(new string('x', 32767)); // 65534 bytes: fits
        Assert.Equal(4 + 2 + 65534, s.Length);

        var f = CSBuffer.New();
        f.Encode = "UNICODE";
        // Text longer than its fixed size is refused and not cut off.
        Assert.Throws<ArgumentException>(() => f.WriteString("abc", 5)); // 6 bytes in UTF-16
        Assert.Equal(0, f.Length);
        bf.Dispose();
        s.Dispose();
        f.Dispose();
    }

    [Fact]
    public void ReadString_cases()
    {
        var empty = CSBuffer.New(new byte[] { 0, 0 });
        Assert.Equal("", empty.ReadString());
        Assert.True(empty.cache); // the prefix was the last read


        var text = CSBuffer.New();
        text.Encode = "UNICODE";
        text.WriteString("end");
        Assert.Equal("end", text.ReadString());
        Assert.False(text.cache); // a string read does not release
        // A message that ends in a string has to be finished with ReadEnd or Dispose, or it never
        // returns to the pool.
        text.ReadEnd();
        Assert.True(text.cache);
    }

    /// <summary>
    /// Names match without regard to case, and an unknown name or null falls back to UTF-8. ASCII
    /// has no é and writes a question mark.
    /// </summary>
    [Theory]
    [InlineData("UTF8", "C3A9")]
    [InlineData("utf32", "E9000000")]
    [InlineData("ascii", "3F")]
    [InlineData("Unicode", "E900")]
    [InlineData("other", "C3A9")]
    [InlineData(null, "C3A9")]
    public void Encode_selects_encoding_without_byte_order_mark(string? name, string hex)
    {
        var bf = CSBuffer.New();
        bf.Encode = name;
        bf.WriteString("é", 8);
        // Compares only the start because the fixed size of 8 pads the text with zeros. A byte
        // order mark would come first and break the match.
        Assert.StartsWith(hex, Convert.ToHexString(Content(bf)));
        bf.Dispose();
    }

    /// <summary>
    /// The second argument is an end index, not a count: 3 to 3 and 5 to 2 are empty ranges and
    /// remove nothing, while 0 to 12 takes out twelve bytes and moves the other eight to the front.
    /// An end beyond Length or a negative start throws and leaves the content as it was.
    /// </summary>
    [Fact]
    public void RemoveBytes_cases()
    {
        var bf = CSBuffer.New(Enumerable.Range(0, 20).Select(i => (byte)i).ToArray());
        bf.RemoveBytes(3, 3);
        bf.RemoveBytes(5, 2);
        Assert.Equal(20, bf.Length);
        bf.RemoveBytes(0, 12);
        Assert.Equal(new byte[] { 12, 13, 14, 15, 16, 17, 18, 19 }, Content(bf));
        Assert.Throws<ArgumentOutOfRangeException>(() => bf.RemoveBytes(0, 12));
        Assert.Throws<ArgumentOutOfRangeException>(() => bf.RemoveBytes(-1, 2));
        Assert.Equal(8, bf.Length);
        bf.Dispose();
    }

    [Fact]
    public void New_from_range_copies_offset_to_end_index()
    {
        var b = new byte[] { 0, 1, 2, 3, 4, 5, 6, 7 };
        // The end index is exclusive, so 2 to 6 gives four bytes.
        var bf = CSBuffer.New(b, 2, 6);
        Assert.Equal(new byte[] { 2, 3, 4, 5 }, Content(bf));
        Assert.Equal(4, bf.Length);
        Assert.Equal(0, bf.ReadIndex);
        bf.Dispose();
    }

    /// <summary>
    /// The rows are a negative start, an end before the start, and an end past the eight-byte
    /// array. New, CopyIn and CopyOut must refuse them alike, with Length and ReadIndex unchanged.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(4, 2)]
    [InlineData(0, 9)]
    public void Bad_ranges_fail_without_moving_bytes(int offset, int end)
    {
        var b = new byte[8];
        Assert.Throws<ArgumentOutOfRangeException>(() => CSBuffer.New(b, offset, end));
        var bf = CSBuffer.New(new byte[] { 1, 2, 3 });
        Assert.Throws<ArgumentOutOfRangeException>(() => bf.CopyIn(b, offset, end, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => bf.CopyOut(b, offset, end));
        Assert.Equal(3, bf.Length);
        Assert.Equal(0, bf.ReadIndex);
        bf.Dispose();
    }

    [Fact]
    public void CopyIn_and_CopyOut_move_ranges()
    {
        var bf = CSBuffer.New(new byte[] { 9, 9, 9, 9, 9 });
        // Copies source bytes 1 and 2 to position 2. Length becomes the end of the copied part, 2
        // + 2 = 4, so the old fifth byte is cut off.
        bf.CopyIn(new byte[] { 1, 2, 3, 4 }, 1, 3, 2);
        Assert.Equal(new byte[] { 9, 9, 2, 3 }, Content(bf));
        var target = new byte[5];
        // Here the range belongs to the target: its positions 1 to 3 are filled from ReadIndex on,
        // which moves forward by three.
        bf.CopyOut(target, 1, 4);
        Assert.Equal(new byte[] { 0, 9, 9, 2, 0 }, target);
        Assert.Equal(3, bf.ReadIndex);
        bf.Dispose();
    }

    [Fact]
    public void Reads_past_the_storage_fail_and_keep_the_cursor()
    {
        var bf = CSBuffer.New();
        // Two bytes are left in the storage, fewer than the reads below ask for. A failed read
        // must not move the cursor.
        bf.ReadIndex = bf.bytes.Length - 2;
        Assert.Throws<ArgumentOutOfRangeException>(() => bf.ReadInt32());
        Assert.Throws<ArgumentOutOfRangeException>(() => bf.ReadBytes(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => bf.ReadString(3));
        Assert.Equal(bf.bytes.Length - 2, bf.ReadIndex);
        // Past Length but inside the storage the stale bytes are read (not checked).
        bf.ReadIndex = 0;
        bf.bytes[0] = 0x42;
        Assert.Equal(0x42, bf.ReadByte());
        bf.Dispose();
    }

    /// <summary>
    /// These reads take values off the end, so they come in reverse order of writing, and Length
    /// goes 15, 7, 3, 1, 0. Unlike forward reads they do not release the buffer when it becomes
    /// empty, so Dispose is still needed.
    /// </summary>
    [Fact]
    public void Reads_from_the_end_shrink_length()
    {
        var bf = CSBuffer.New();
        bf.WriteByte(0xAA);
        bf.WriteInt16(0x0102);
        bf.WriteInt32(7);
        bf.WriteInt64(-9);
        Assert.Equal(-9L, bf.ReadLastInt64());
        Assert.Equal(7, bf.ReadLastInt32());
        Assert.Equal((short)0x0102, bf.ReadLastInt16());
        Assert.Equal(1, bf.Length);
        Assert.Equal(0, bf.ReadLastInt32()); // too short: unchanged
        Assert.Equal(1, bf.Length);
        Assert.Equal(0xAA, bf.ReadLastByte());
        Assert.Equal(0, bf.Length);
        Assert.Equal(0xAA, bf.ReadLastByte()); // empty: the scratch byte
        Assert.Equal(0, bf.Length);
        Assert.False(bf.cache);
        bf.Dispose();
    }

    [Fact]
    public void Dumps_show_the_content_only()
    {
        var bf = CSBuffer.New(new byte[] { 0x0A, 0xFF });
        // The storage is larger than the two bytes of content, so there is room for a stale byte
        // that no dump may show.
        bf.bytes[2] = 0x33; // beyond Length
        Assert.Equal("10,255,", bf.ToString());
        Assert.Equal("0A,FF,", bf.ToHex());
        // Binary digits are written without leading zeros, unlike the two-digit hex form.
        Assert.Equal("1010,11111111,", bf.ToBin());
        Assert.Equal(new byte[] { 0x0A, 0xFF }, bf.ToBytes());
        bf.Dispose();
    }

    [Fact]
    public void Clone_copies_storage_and_fields()
    {
        var bf = CSBuffer.New();
        // More than a new buffer's storage holds, so the clone has to provide a larger one as
        // well.
        bf.WriteBytes(new byte[3000]);
        bf.WriteInt32(77);
        bf.ReadIndex = 3000;
        bf.mid = 1; bf.sid = 2; bf.netid = 3; bf.code = 4; bf.ext = 5;
        var copy = bf.Clone();
        Assert.True(copy.bytes.Length >= bf.bytes.Length);
        Assert.Equal((bf.Length, bf.ReadIndex, bf.mid, bf.sid, bf.netid, bf.code, bf.ext),
            (copy.Length, copy.ReadIndex, copy.mid, copy.sid, copy.netid, copy.code, copy.ext));
        // The clone reads at the copied cursor 3000. These are its last four bytes, so the read
        // also releases it and no Dispose follows; the fields had to be compared before that.
        Assert.Equal(77, copy.ReadInt32());
        Assert.NotSame(bf.bytes, copy.bytes);
        bf.Dispose();
    }
}

[Collection(PoolCollection.Name)]
public class CSBufferPoolTests
{
    [Fact]
    public void New_on_an_empty_pool_constructs_defaults_and_reuse_keeps_code_and_ext()
    {
        PoolCollection.Drain();
        var bf = CSBuffer.New();
        Assert.Equal(1024, bf.bytes.Length);
        Assert.Equal((0, 0, -1, -1, -1), (bf.mid, bf.sid, bf.netid, bf.code, bf.ext));
        bf.code = 11; bf.ext = 12; bf.netid = 13; bf.mid = 4;
        bf.Dispose();
        var again = CSBuffer.New();
        Assert.Same(bf, again);
        // Taking a buffer from the pool resets mid and netid but leaves code and ext from its
        // previous use. A caller that relies on those two has to set them itself.
        Assert.Equal((0, -1, 11, 12), (again.mid, again.netid, again.code, again.ext));
        Assert.False(again.cache);
        again.Dispose();
    }

    /// <summary>
    /// A write asks for the needed size plus a reserve of 128. If that exceeds the storage, the new
    /// size is twice the target minus the old size: 1000 + 128 = 1128, and 2256 - 1024 = 1232.
    /// </summary>
    [Fact]
    public void Growth_follows_twice_target_minus_old_size()
    {
        PoolCollection.Drain();
        var bf = CSBuffer.New();
        bf.WriteBytes(new byte[1000]);
        Assert.Equal(2 * 1128 - 1024, bf.bytes.Length); // 1232
        // With two arguments the first is the old size and the second the target, without reserve;
        // 1000 fits into 1232, so nothing grows. With one argument the reserve is added: 1172 +
        // 128 = 1300, and 2600 - 1232 = 1368.
        Assert.Equal(1232, bf.FixSizeAndReset(1232, 1000));
        Assert.Equal(2 * 1300 - 1232, bf.FixSizeAndReset(1300 - 128));
        Assert.Equal(1368, bf.bytes.Length);

        // WriteByte on a full storage of n bytes grows to n + 2, without the 128-byte reserve.
        PoolCollection.Drain();
        var full = CSBuffer.New();
        // 896 bytes plus the reserve of 128 make exactly 1024, so the storage is not enlarged and
        // single bytes can then fill it to the brim.
        full.WriteBytes(new byte[1024 - 128]);
        while (full.Length < 1024) full.WriteByte(1);
        Assert.Equal(1024, full.bytes.Length);
        // The target is 1025, so the new size is 2050 - 1024 = 1026.
        full.WriteByte(7);
        Assert.Equal(1026, full.bytes.Length);
        Assert.Equal(7, full.bytes[1024]);
        bf.Dispose();
        full.Dispose();
    }

    [Fact]
    public void WriteLengthToHead_grows_a_full_storage()
    {
        PoolCollection.Drain();
        var full = CSBuffer.New();
        full.WriteBytes(new byte[1024 - 128]);
        while (full.Length < 1024) full.WriteByte(9);
        full.WriteLengthToHead();
        Assert.Equal(1026, full.Length);
        // The target is the content plus the two-byte prefix, again without the reserve, which
        // gives 1028 bytes.
        Assert.Equal(2 * 1026 - 1024, full.bytes.Length);
        Assert.Equal((ushort)1024, BitConverter.ToUInt16(full.bytes, 0));
        Assert.Equal(9, full.bytes[1025]);
        full.Dispose();
    }

    [Fact]
    public void ReadString_with_a_prefix_beyond_the_storage_logs_and_gives_empty_text()
    {
        PoolCollection.Drain();
        using var log = new LogCapture();
        var bad = CSBuffer.New(); // 1024-byte storage
        // After the two-byte prefix 1022 bytes of storage remain, so 1023 is the smallest length
        // that cannot be read.
        bad.WriteUInt16(1023);
        // Keeps reading the prefix from being the last read, which would release the buffer and
        // reset ReadIndex. The failed read leaves the cursor just behind the prefix.
        bad.WriteInt32(1);
        Assert.Equal("", bad.ReadString());
        Assert.Equal(2, bad.ReadIndex);
        Assert.Equal(new[] { "CSBuffer 读取 1023 字符串失败!" }, log.Errors);
        // 1022 fits what remains of the storage: read, though it passes Length.
        bad.ReadIndex = 0;
        // Writes the prefix 0x03FE, which is 1022, with the low byte first. In ASCII one byte
        // gives one character, so the text length equals the byte count.
        bad.bytes[0] = 0xFE; bad.bytes[1] = 0x03;
        bad.Encode = "ASCII";
        Assert.Equal(1022, bad.ReadString().Length);
        bad.Dispose();
    }

    [Fact]
    public void Read_to_the_end_returns_the_buffer_once_to_the_thread_s_slot_and_the_next_to_the_pool()
    {
        PoolCollection.Drain();
        var bf = CSBuffer.New();
        bf.WriteInt32(5);
        Assert.Equal(5, bf.ReadInt32());
        Assert.Same(bf, CSBuffer.ThreadSlot);
        Assert.Empty(CSBuffer.Pool);
        bf.Dispose();
        bf.Close();
        Assert.Same(bf, CSBuffer.ThreadSlot);
        Assert.Empty(CSBuffer.Pool);

        // The slot is full: the next release goes to the shared pool, and a take empties the slot first.
        var second = CSBuffer.New();
        Assert.Same(bf, second);
        var third = CSBuffer.New();
        second.Dispose();
        third.Dispose();
        Assert.Same(second, CSBuffer.ThreadSlot);
        Assert.Equal(new[] { third }, CSBuffer.Pool.ToArray());
        Assert.Same(second, CSBuffer.New());
        Assert.Same(third, CSBuffer.New());
        PoolCollection.Drain();
    }

    // The bound is the shared pool's 201 plus one buffer in each thread's slot.
    [Fact]
    public void With_the_thread_s_slot_filled_the_pool_reaches_201_and_then_refuses_with_the_log_line()
    {
        PoolCollection.Drain();
        var buffers = new List<CSBuffer>();
        for (int i = 0; i < 203; i++) buffers.Add(CSBuffer.New());
        using var log = new LogCapture();
        buffers[0].Dispose();
        Assert.Same(buffers[0], CSBuffer.ThreadSlot);
        Assert.Empty(CSBuffer.Pool);
        for (int i = 1; i <= 201; i++) buffers[i].Dispose();
        Assert.Equal(201, CSBuffer.Pool.Count);
        Assert.Empty(log.Errors);
        buffers[202].Dispose();
        Assert.Equal(201, CSBuffer.Pool.Count);
        Assert.Equal(new[] { "CSBuffer cache超出 200" }, log.Errors);
        Assert.True(buffers[202].cache);
        Assert.DoesNotContain(buffers[202], CSBuffer.Pool);
        Assert.Same(buffers[0], CSBuffer.ThreadSlot);
        PoolCollection.Drain();
    }

    [Fact]
    public void Releases_racing_on_eight_threads_keep_one_in_each_thread_s_slot_and_fill_the_pool_to_201_and_no_further()
    {
        PoolCollection.Drain();
        var buffers = new CSBuffer[8][];
        for (int t = 0; t < 8; t++)
        {
            buffers[t] = new CSBuffer[60];
            for (int i = 0; i < 60; i++) buffers[t][i] = CSBuffer.New();
        }
        using var start = new Barrier(8);
        var threads = new Thread[8];
        var slots = new CSBuffer?[8];
        for (int t = 0; t < 8; t++)
        {
            CSBuffer[] mine = buffers[t];
            int index = t;
            threads[t] = new Thread(() =>
            {
                start.SignalAndWait();
                foreach (CSBuffer bf in mine) bf.Dispose();
                slots[index] = CSBuffer.ThreadSlot;
            });
            threads[t].Start();
        }
        foreach (Thread thread in threads) Assert.True(thread.Join(10_000));

        // Each thread's first release went to its own slot.
        for (int t = 0; t < 8; t++) Assert.Same(buffers[t][0], slots[t]);
        Assert.Equal(201, CSBuffer.Pool.Count);
        Assert.Equal(201, Enumerable.Count(CSBuffer.Pool));
        Assert.Empty(CSBuffer.Pool.Intersect(slots!));
        Assert.Null(CSBuffer.ThreadSlot);
        PoolCollection.Drain();
        Assert.Empty(CSBuffer.Pool);
    }

    [Fact]
    public void A_bad_range_takes_no_buffer_from_the_slot_or_the_pool()
    {
        PoolCollection.Drain();
        var idle = CSBuffer.New();
        var pooled = CSBuffer.New();
        idle.Dispose();
        pooled.Dispose();
        Assert.Throws<ArgumentOutOfRangeException>(() => CSBuffer.New(new byte[4], 3, 9));
        Assert.Same(idle, CSBuffer.ThreadSlot);
        Assert.Single(CSBuffer.Pool);
        PoolCollection.Drain();
    }

    /// <summary>
    /// Rows pair a value with a different one of the same type for the other thread. With Int32, a
    /// conversion after the release would return -1 instead of 5.
    /// </summary>
    public static TheoryData<string, Action<CSBuffer>, Action<CSBuffer>, Func<CSBuffer, object>, object> LastReads => new()
    {
        { "UInt16", b => b.WriteUInt16(0x1234), b => b.WriteUInt16(0xFFFF), b => b.ReadUInt16(), (ushort)0x1234 },
        { "Int16", b => b.WriteInt16(-2), b => b.WriteInt16(7), b => b.ReadInt16(), (short)-2 },
        { "UInt32", b => b.WriteUInt32(0xDEADBEEF), b => b.WriteUInt32(1), b => b.ReadUInt32(), 0xDEADBEEFu },
        { "Int32", b => b.WriteInt32(5), b => b.WriteInt32(-1), b => b.ReadInt32(), 5 },
        { "UInt64", b => b.WriteUInt64(ulong.MaxValue), b => b.WriteUInt64(0), b => b.ReadUInt64(), ulong.MaxValue },
        { "Int64", b => b.WriteInt64(long.MinValue), b => b.WriteInt64(3), b => b.ReadInt64(), long.MinValue },
        { "Float", b => b.WriteFloat(1.5f), b => b.WriteFloat(-8f), b => b.ReadFloat(), 1.5f },
        { "Double", b => b.WriteDouble(-2.25), b => b.WriteDouble(9.5), b => b.ReadDouble(), -2.25 },
        { "Char", b => b.WriteChar('中'), b => b.WriteChar('x'), b => b.ReadChar(), '中' },
        { "Boolean", b => b.WriteBoolean(true), b => b.WriteBoolean(false), b => b.ReadBoolean(), true },
        { "Int64Str", b => b.WriteInt64(42), b => b.WriteInt64(7), b => b.ReadInt64Str(), "42" },
    };

    // The last read releases the buffer; another thread may take it from the pool at once and write.
    // The value read must be the one converted before the release.
    [Theory]
    [MemberData(nameof(LastReads))]
    public void The_last_read_converts_its_value_before_another_thread_can_reuse_the_buffer(
        string name, Action<CSBuffer> write, Action<CSBuffer> otherWrite, Func<CSBuffer, object> read, object expected)
    {
        PoolCollection.Drain();
        using var leases = CSBufferLeases.Track();
        // This thread's slot is full, so the last read releases into the shared pool; a new thread's slot is empty,
        // so its take comes from there.
        var bf = CSBuffer.New();
        var filler = CSBuffer.New();
        filler.Dispose();
        CSBuffer? taken = null;
        leases.AfterPooled = _ =>
        {
            leases.AfterPooled = null;
            var other = new Thread(() =>
            {
                taken = CSBuffer.New();
                otherWrite(taken);
            });
            other.Start();
            Assert.True(other.Join(10_000), name + ": the other thread did not finish");
        };
        write(bf);

        Assert.Equal(expected, read(bf));
        // The race did happen: the other thread wrote into this very buffer.
        Assert.True(ReferenceEquals(bf, taken), name + ": the other thread took another buffer");
        taken!.Dispose();
        leases.AssertAllReturned();
    }

    [Theory]
    [InlineData(64 * 1024, 64 * 1024)]           // at the bound: kept
    [InlineData(64 * 1024 + 2, 1024)]            // past it: a fresh storage
    [InlineData(4 * 1024 * 1024, 1024)]
    public void A_released_buffer_keeps_a_grown_storage_only_up_to_the_bound(int grownTo, int pooledSize)
    {
        PoolCollection.Drain();
        var bf = CSBuffer.New();
        // For 65536 the target is 33280, and 66560 - 1024 = 65536. Sizes grown from 1024 come out
        // even, so the row two bytes higher is the next possible step past the bound.
        bf.FixSizeAndReset(1024, (grownTo + 1024) / 2); // grows once to 2 × target − 1024
        Assert.Equal(grownTo, bf.bytes.Length);
        bf.Dispose();
        // The pool holds just the released buffer, so New returns that one and shows which storage
        // it kept.
        Assert.Equal(pooledSize, CSBuffer.New().bytes.Length);
        PoolCollection.Drain();
    }

    [Fact]
    public void The_pool_bound_is_a_setting_of_at_least_one_storage()
    {
        // The setting is static and would affect later tests, so the finally block restores it.
        int before = CSBuffer.MaxPooledStorage;
        try
        {
            Assert.Equal(64 * 1024, before);
            CSBuffer.MaxPooledStorage = 2048;
            PoolCollection.Drain();
            var bf = CSBuffer.New();
            // Grows the storage to 2 * 3128 - 1024 = 5232 bytes, past the lowered bound, so the
            // release swaps it for a fresh one.
            bf.WriteBytes(new byte[3000]);
            bf.Dispose();
            Assert.Equal(1024, CSBuffer.New().bytes.Length);
            // A bound below the 1024 bytes of a new buffer is refused.
            Assert.Throws<ArgumentOutOfRangeException>(() => CSBuffer.MaxPooledStorage = 1023);
        }
        finally
        {
            CSBuffer.MaxPooledStorage = before;
            PoolCollection.Drain();
        }
    }

    [Fact]
    public void Lease_tracker_reports_buffers_not_returned()
    {
        using var leases = CSBufferLeases.Track();
        var kept = CSBuffer.New();
        CSBuffer.New().Dispose();
        // Two buffers were taken and one came back. AssertAllReturned throws while any is out and
        // passes once the kept one is released.
        Assert.Equal(1, leases.Outstanding);
        Assert.Throws<InvalidOperationException>(leases.AssertAllReturned);
        kept.Dispose();
        leases.AssertAllReturned();
    }
}
