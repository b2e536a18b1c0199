/*
 * Checks the encode and decode bindings for integers and length-prefixed strings. A call takes a
 * buffer and a position by reference, returns the number of bytes handled and moves the position
 * by that amount, so calls can be chained. A failure returns a negative code and leaves the
 * position where it was: -1 for a missing array or negative position, -2 for a position too near
 * the largest int, -3 for a string over its maximum length. The tests start at non-zero positions
 * or prefill buffers so that stray writes show up.
 */
using System.Text;
using GameClient.CodeHotUpdate;

public sealed class NativeBaseCallsTests
{
    public sealed class Integers
    {
        [Fact]
        public void EncodeInt8_ValueAbove127_ReachesNativeSideUnsigned()
        {
            var buf = new byte[4];
            // Starting at 1 leaves an untouched byte before the value and two after it, so a write
            // wider than one byte would show.
            var pos = 1;

            // As a signed byte 200 would be -56. The bit pattern is the same, and the buffer has
            // to hold 200.
            var result = NativeBaseCalls.encode_int8(buf, ref pos, 200);

            Assert.Equal(1, result);
            Assert.Equal(2, pos);
            Assert.Equal(new byte[] { 0, 200, 0, 0 }, buf);
        }

        [Fact]
        public void EveryWidth_AtItsBounds_RoundTripsBigEndianAndMovesPos()
        {
            var buf = new byte[64];
            var pos = 3;

            Assert.Equal(1, NativeBaseCalls.encode_int8(buf, ref pos, byte.MaxValue));
            Assert.Equal(2, NativeBaseCalls.encode_uint16(buf, ref pos, ushort.MaxValue));
            Assert.Equal(2, NativeBaseCalls.encode_int16(buf, ref pos, short.MinValue));
            Assert.Equal(4, NativeBaseCalls.encode_uint32(buf, ref pos, 0x01020304));
            Assert.Equal(4, NativeBaseCalls.encode_int32(buf, ref pos, int.MinValue));
            Assert.Equal(8, NativeBaseCalls.encode_uint64(buf, ref pos, ulong.MaxValue));
            Assert.Equal(8, NativeBaseCalls.encode_int64(buf, ref pos, long.MinValue));
            Assert.Equal(2, NativeBaseCalls.encode_int16(buf, ref pos, short.MaxValue));
            Assert.Equal(4, NativeBaseCalls.encode_int32(buf, ref pos, -2));
            Assert.Equal(8, NativeBaseCalls.encode_int64(buf, ref pos, long.MaxValue));
            // The widths add up to 1+2+2+4+4+8+8+2+4+8 = 43, and the start was 3, which gives 46.
            Assert.Equal(46, pos);
            // The bytes are spelled out rather than only round-tripped, because an encoder and
            // decoder sharing the wrong byte order would still agree with each other. For example,
            // 0x01020304 must appear as 01 02 03 04.
            Assert.Equal(
                Convert.FromHexString("000000" + "FF" + "FFFF" + "8000" + "01020304" + "80000000" + "FFFFFFFFFFFFFFFF"
                    + "8000000000000000" + "7FFF" + "FFFFFFFE" + "7FFFFFFFFFFFFFFF"),
                buf[..46]);

            // The buffer carries no type marks, so the values must be decoded in the same order
            // and widths in which they were encoded.
            pos = 3;
            byte u8 = 0;
            ushort u16 = 0;
            short i16 = 0, i16Max = 0;
            uint u32 = 0;
            int i32 = 0, minus2 = 0;
            ulong u64 = 0;
            long i64 = 0, i64Max = 0;
            Assert.Equal(1, NativeBaseCalls.decode_int8(buf, ref pos, ref u8));
            Assert.Equal(2, NativeBaseCalls.decode_uint16(buf, ref pos, ref u16));
            Assert.Equal(2, NativeBaseCalls.decode_int16(buf, ref pos, ref i16));
            Assert.Equal(4, NativeBaseCalls.decode_uint32(buf, ref pos, ref u32));
            Assert.Equal(4, NativeBaseCalls.decode_int32(buf, ref pos, ref i32));
            Assert.Equal(8, NativeBaseCalls.decode_uint64(buf, ref pos, ref u64));
            Assert.Equal(8, NativeBaseCalls.decode_int64(buf, ref pos, ref i64));
            Assert.Equal(2, NativeBaseCalls.decode_int16(buf, ref pos, ref i16Max));
            Assert.Equal(4, NativeBaseCalls.decode_int32(buf, ref pos, ref minus2));
            Assert.Equal(8, NativeBaseCalls.decode_int64(buf, ref pos, ref i64Max));

            Assert.Equal(46, pos);
            Assert.Equal((byte.MaxValue, ushort.MaxValue, short.MinValue, 0x01020304u, int.MinValue), (u8, u16, i16, u32, i32));
            Assert.Equal((ulong.MaxValue, long.MinValue, short.MaxValue, -2, long.MaxValue), (u64, i64, i16Max, minus2, i64Max));
        }

        /// <summary>
        /// The second case starts at 2147483644; adding four gives 2147483648, one more than an int
        /// can hold. It has to be refused before the position is used.
        /// </summary>
        [Theory]
        [InlineData(-1, -2)]
        [InlineData(int.MaxValue - 3, -2)] // four more bytes would pass the largest position
        public void EncodeUint32_PositionOutOfRange_FailsAndTouchesNothing(int start, int expected)
        {
            var buf = new byte[8];
            var pos = start;

            // The value has all bits set, so any byte written would stand out against the zeroed
            // buffer.
            var result = NativeBaseCalls.encode_uint32(buf, ref pos, 0xFFFFFFFF);

            Assert.Equal(expected, result);
            Assert.Equal(start, pos);
            Assert.All(buf, b => Assert.Equal(0, b));
        }

        [Fact]
        public void MissingArrayOrValue_ReachesNativeSideAsNullAndFails()
        {
            var pos = 0;
            // A non-zero start value shows that the failed decode does not overwrite the caller's
            // variable.
            long value = 7;

            Assert.Equal(-1, NativeBaseCalls.encode_int64(null, ref pos, 1));
            Assert.Equal(-1, NativeBaseCalls.decode_int64(null, ref pos, ref value));
            Assert.Equal(0, pos);
            Assert.Equal(7, value);
        }
    }

    public sealed class Strings
    {
        [Fact]
        public void StringAtMaxLength_RoundTripsWithLengthPrefix()
        {
            // The two Chinese characters take three bytes each and é takes two, which gives 8,
            // exactly the maximum length passed below.
            var text = Encoding.UTF8.GetBytes("数据é\0"); // 8 bytes before the terminator
            var buf = new byte[16];
            var pos = 1;

            var written = NativeBaseCalls.encode_string(buf, ref pos, text, 8);

            // Two bytes of length plus eight of text. The terminator is not stored, as the prefix
            // already gives the length.
            Assert.Equal(10, written);
            Assert.Equal(11, pos);
            Assert.Equal(new byte[] { 0, 8 }, buf[1..3]);
            Assert.Equal(text[..8], buf[3..11]);

            // The target needs max_length + 1 bytes for the terminator. It is filled with 0xEE so
            // that the final zero must have come from the decoder.
            var read = new byte[9];
            Array.Fill(read, (byte)0xEE);
            pos = 1;
            Assert.Equal(10, NativeBaseCalls.decode_string(buf, ref pos, read, 8));
            Assert.Equal(11, pos);
            Assert.Equal(text, read);
        }

        [Fact]
        public void EncodeString_OverMaxLength_FailsAndWritesNothing()
        {
            // Nine characters before the terminator, one more than the 8 allowed.
            var text = Encoding.ASCII.GetBytes("123456789\0");
            var buf = new byte[16];
            var pos = 2;

            var result = NativeBaseCalls.encode_string(buf, ref pos, text, 8);

            Assert.Equal(-3, result);
            Assert.Equal(2, pos);
            Assert.All(buf, b => Assert.Equal(0, b));
        }

        [Fact]
        public void EncodeString_WithoutTerminatorWithinMaxLengthPlusOne_ReadsNoFurther()
        {
            // Exactly max_length + 1 bytes and no NUL: the encoder must stop there and refuse.
            var text = Encoding.ASCII.GetBytes("abcd");
            var buf = new byte[16];
            var pos = 0;

            Assert.Equal(-3, NativeBaseCalls.encode_string(buf, ref pos, text, 3));
            Assert.Equal(0, pos);
        }

        [Fact]
        public void DecodeString_DeclaredLengthOverMaxLength_FailsAndLeavesTargetAlone()
        {
            // A hand-made record: the big-endian length 5, then "hello". A maximum of 4 must
            // refuse it before any text is copied.
            var buf = new byte[] { 0, 5, (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o' };
            var read = new byte[8];
            var pos = 0;

            Assert.Equal(-3, NativeBaseCalls.decode_string(buf, ref pos, read, 4));
            Assert.Equal(0, pos);
            Assert.All(read, b => Assert.Equal(0, b));

            // The refused call left pos at 0, so the same record can be read again with enough
            // room: 2 + 5 = 7 bytes.
            Assert.Equal(7, NativeBaseCalls.decode_string(buf, ref pos, read, 5));
            Assert.Equal("hello\0", Encoding.ASCII.GetString(read, 0, 6));
        }

        [Fact]
        public void EmptyString_IsTwoZeroBytes()
        {
            var buf = new byte[] { 9, 9, 9 };
            var pos = 0;

            // The array holds only the terminator, so the text length is 0 and even a maximum of 0
            // is enough. The third byte stays 9, which shows that no terminator is written.
            Assert.Equal(2, NativeBaseCalls.encode_string(buf, ref pos, [0], 0));
            Assert.Equal(new byte[] { 0, 0, 9 }, buf);
            Assert.Equal(2, pos);
        }

        [Fact]
        public void MissingStringArray_ReachesNativeSideAsNullAndFails()
        {
            var buf = new byte[4];
            var pos = 0;

            // The buffer is valid here, so the -1 comes from the missing string array alone.
            Assert.Equal(-1, NativeBaseCalls.encode_string(buf, ref pos, null, 10));
            Assert.Equal(-1, NativeBaseCalls.decode_string(buf, ref pos, null, 10));
            Assert.Equal(0, pos);
        }
    }
}
