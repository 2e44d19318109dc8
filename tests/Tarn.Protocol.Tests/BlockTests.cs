/*
 * Pins down the byte layout that PacketWriter, PacketReader and Block agree on. A packet is a
 * four-byte id, a two-byte length and the body, filled with zeros to a multiple of 1024 bytes, all
 * numbers big-endian. The length counts everything after the six head bytes, fill included, so it
 * does not tell how long the body really was. The other tests cover text, damaged bodies and the
 * upper size limit.
 */
using Tarn.Protocol;

namespace Tarn.Protocol.Tests;

public sealed class BlockTests
{
    /// <summary>
    /// A body of 1020 bytes plus the head of 6 makes 1026, which needs two blocks: 2048 bytes on
    /// the wire and a length of 2042.
    /// </summary>
    [Theory]
    [InlineData(0, 1024, 1018)]
    [InlineData(4, 1024, 1018)]
    [InlineData(1018, 1024, 1018)]
    [InlineData(1020, 2048, 2042)]
    [InlineData(2042, 2048, 2042)]
    [InlineData(2044, 3072, 3066)]
    public void BlocksAreWholeKilobytesWithLengthOfTheRest(int bodyBytes, int wireBytes, int lengthField)
    {
        var body = new PacketWriter(1110);
        var written = 0;
        // Ints fill most of the body and a short the rest: 1018 bytes are 254 ints and one short.
        // An odd size could not be reached this way.
        while (written + 4 <= bodyBytes) { body.WriteInt(0x01020304); written += 4; }
        while (written + 2 <= bodyBytes) { body.WriteShort(0x0506); written += 2; }

        var wire = body.ToBlocks();
        Assert.Equal(wireBytes, wire.Length);
        var (id, length) = Block.ReadHead(wire);
        Assert.Equal(1110, id);
        Assert.Equal(lengthField, length);
        Assert.Equal(wireBytes, Block.WireSizeOf(length));
        Assert.All(wire[(6 + bodyBytes)..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void HeartbeatIsIdThenOneBlockLengthThenZeros()
    {
        var wire = new PacketWriter(1000).ToBlocks();
        // 0x03E8 is the id 1000 and 0x03FA the length 1018, so even an empty body takes a full
        // block.
        Assert.Equal(new byte[] { 0x00, 0x00, 0x03, 0xE8, 0x03, 0xFA }, wire[..6]);
        Assert.Equal(1024, wire.Length);
        Assert.All(wire[6..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void FieldsRoundTripInOrderBigEndian()
    {
        var w = new PacketWriter(7).WriteInt(-2).WriteShort(-3).WriteUShort(65000).WriteLong(long.MinValue + 5).WriteString("中文").WriteString("");
        var wire = w.ToBlocks();
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFE }, wire[6..10]);
        // The int, two shorts and long take 4, 2, 2 and 8 bytes after the head, which puts the
        // text's count at offset 22. It counts UTF-8 bytes, 6 for the two characters.
        Assert.Equal(new byte[] { 0x00, 0x06 }, wire[22..24]);
        var r = new PacketReader(7, wire.AsMemory(6, 1018));
        Assert.Equal(-2, r.ReadInt());
        Assert.Equal(-3, r.ReadShort());
        Assert.Equal(65000, r.ReadUShort());
        Assert.Equal(long.MinValue + 5, r.ReadLong());
        Assert.Equal("中文", r.ReadString());
        Assert.Equal("", r.ReadString());
        // The fields end at offset 32, and the rest of the block is zero fill. An optional string
        // read there is null, not empty.
        Assert.Null(r.ReadOptionalString());
    }

    [Fact]
    public void StringTrimsNulsAtBothEnds()
    {
        // The count of 5 covers the NULs on both sides of "ab"; they are part of the text on the
        // wire and go when it is read.
        var body = new byte[] { 0, 5, 0, (byte)'a', (byte)'b', 0, 0 };
        Assert.Equal("ab", new PacketReader(1, body).ReadString());
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 0 })]             // int past the end
    [InlineData(new byte[] { 0, 9, 1, 2, 3 })]       // string count past the end
    [InlineData(new byte[] { 0, 2, 0xC3, 0x28 })]    // invalid UTF-8
    public void BadBodiesAreProtocolErrors(byte[] body)
    {
        var r = new PacketReader(5, body);
        Assert.Throws<ProtocolException>(() =>
        {
            // The body length picks the read, so a new row of three bytes would be read as an int,
            // and any other as a string.
            if (body.Length == 3) r.ReadInt();
            else r.ReadString();
        });
    }

    /// <summary>A length stands for whole blocks; one whose body would run past them, or past 64 blocks, fits none.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1017, 1024)]
    [InlineData(1018, 1024)]
    [InlineData(1019, 0)]
    [InlineData(1500, 2048)]
    [InlineData(2042, 2048)]
    [InlineData(2043, 0)]
    [InlineData(65530, 65536)]
    [InlineData(65535, 0)]
    public void LengthFieldStandsForWholeBlocks(int length, int wire) => Assert.Equal(wire, Block.WireSizeOf(length));

    [Fact]
    public void LargestBodyFillsSixtyFourBlocksAndOneByteMoreIsRefused()
    {
        var w = new PacketWriter(1110);
        while (w.BodyLength < Block.MaxBody) w.WriteShort(1);
        Assert.Equal(Block.MaxWire, w.ToBlocks().Length);
        // Each step adds a short, so the refused body is two bytes over the limit. The write
        // itself is accepted and ToBlocks refuses.
        w.WriteShort(1);
        Assert.Throws<InvalidOperationException>(() => w.ToBlocks());
    }

    /// <summary>
    /// 70000 bytes are more than a two-byte count can state (65535), so the refusal comes from
    /// WriteString itself, before any blocks are made.
    /// </summary>
    [Fact]
    public void OversizedStringIsRefusedByTheWriter() =>
        Assert.Throws<ArgumentException>(() => new PacketWriter(1).WriteString(new string('a', 70000)));
}
