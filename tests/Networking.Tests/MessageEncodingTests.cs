/*
 * Pins down the byte layout that MessageWriter produces and the way MessageReader takes it back or
 * rejects it. One test writes a value of each supported kind, compares the exact bytes and reads
 * them again in the same order; the other feeds broken input to a single read.
 */
namespace Networking.Tests;

public sealed class MessageEncodingTests
{
    [Fact]
    public void ValuesAreWrittenLittleEndianInOrder()
    {
        var w = new MessageWriter(4);   // small on purpose: it has to grow
        w.WriteByte(0xAA);
        w.WriteBool(true);
        w.WriteBool(false);
        w.WriteUInt16(0x1234);
        w.WriteInt32(-2);
        w.WriteUInt32(0xC9E2D6B1);
        w.WriteUInt64(0x0102030405060708);
        w.WriteSingle(1f);
        w.WriteString("Lobby");
        // Multi-byte numbers start with their lowest byte: 0x1234 becomes 3412 and -2 becomes
        // FEFFFFFF. The string carries a two-byte length, 0500 for 5, before its UTF-8 bytes.
        Assert.Equal("AA0100" + "3412" + "FEFFFFFF" + "B1D6E2C9" + "0807060504030201" + "0000803F" + "0500" + "4C6F626279",
            Convert.ToHexString(w.Written));

        // The bytes hold no type marks, so reads must follow the order of the writes; ExpectEnd
        // then confirms that nothing is left.
        var r = new MessageReader(w.Written);
        Assert.Equal(0xAA, r.ReadByte());
        Assert.True(r.ReadBool());
        Assert.False(r.ReadBool());
        Assert.Equal(0x1234, r.ReadUInt16());
        Assert.Equal(-2, r.ReadInt32());
        Assert.Equal(0xC9E2D6B1, r.ReadUInt32());
        Assert.Equal(0x0102030405060708UL, r.ReadUInt64());
        Assert.Equal(1f, r.ReadSingle());
        Assert.Equal("Lobby", r.ReadString());
        r.ExpectEnd();
    }

    [Theory]
    [InlineData("", "u64")]
    [InlineData("01020304050607", "u64")]
    [InlineData("010203", "u32")]
    [InlineData("02", "bool")]
    [InlineData("FF", "bool")]
    [InlineData("0500414243", "string")]   // says 5 bytes, has 3
    [InlineData("0200C328", "string")]     // not UTF-8
    [InlineData("00", "end")]              // one byte too many
    public void BadBytesEndInAMalformedMessageNeverInAnOutOfRangeRead(string hex, string what)
    {
        var bytes = Convert.FromHexString(hex);
        Assert.Throws<MalformedMessageException>(() =>
        {
            var r = new MessageReader(bytes);
            // An unknown name would read nothing and fail the test, as no exception would come.
            // For "end" nothing is read first, so the one byte is still left over.
            switch (what)
            {
                case "u64": r.ReadUInt64(); break;
                case "u32": r.ReadUInt32(); break;
                case "bool": r.ReadBool(); break;
                case "string": r.ReadString(); break;
                case "end": r.ExpectEnd(); break;
            }
        });
    }
}
