/*
 * Measures how fast PacketFramer splits a byte stream into packets, with plain memory copying as
 * the yardstick. Setup writes one repeatable stream, and each benchmark walks all of it in
 * ReadSize slices. Frame and FrameAndParse feed the same framer with different handlers that add
 * to _sum, so both reset the framer and the sum first. NetBenchSmoke runs all three through a
 * supplied measurer and turns the times into MB/s.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using TarnSDK;

namespace Tarn.Bench;

/// <summary>Framing a 64 MB stream of mixed one- and three-block packets, fed in socket-sized reads (the framer alone,
/// reading each body's first number from its span; and framing with a packet made of each, as the socket thread
/// queues them), against copying the same bytes with <see cref="Buffer.BlockCopy"/> in reads of the same size (the limit).</summary>
[MemoryDiagnoser]
public class NetFramingBench
{
    public const int StreamBytes = 64 * 1024 * 1024;
    public const int ReadSize = PacketWire.BlockSize;

    private byte[] _stream = null!;
    private byte[] _sink = null!;
    private PacketFramer _framer = null!;
    private PacketFramer.BlockHandler _onBlock = null!;
    private PacketFramer.BlockHandler _onSpan = null!;
    private long _sum;

    public int Packets { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _stream = new byte[StreamBytes];
        var rng = new Random(7);
        int at = 0, packets = 0;
        while (true)
        {
            // One draw in four gives a three-block packet, so the mean is 0.25 × 3 + 0.75 × 1 =
            // 1.5 blocks.
            int blocks = rng.Next(4) == 0 ? 3 : 1;
            int size = blocks * PacketWire.BlockSize;
            // Stops at the first packet that does not fit whole; the rest of the array, less than
            // three blocks, stays zero.
            if (at + size > StreamBytes) break;
            BinaryPrimitives.WriteInt32BigEndian(_stream.AsSpan(at), 1500 + blocks);
            // The length field leaves out the head, so a one-block packet stores BlockSize -
            // HeadSize.
            BinaryPrimitives.WriteUInt16BigEndian(_stream.AsSpan(at + 4), (ushort)(size - PacketWire.HeadSize));
            BinaryPrimitives.WriteInt32BigEndian(_stream.AsSpan(at + 6), packets);
            at += size;
            packets++;
        }
        Packets = packets;
        _sink = new byte[PacketWire.MaxBlock + ReadSize];
        _framer = new PacketFramer();
        _onBlock = (id, length, body) =>
        {
            // A span cannot be kept on the heap, so the body is copied to an array; that copy
            // counts in the bytes per packet.
            var p = Packed.Received(id, length, body.ToArray());
            _sum += p.ReadInt();
        };
        _onSpan = (id, length, body) => _sum += BinaryPrimitives.ReadInt32BigEndian(body);
    }

    [GlobalCleanup]
    public void Cleanup() { }

    [Benchmark]
    public long Frame()
    {
        _framer.Reset();
        _sum = 0;
        var s = _stream.AsSpan();
        for (int at = 0; at < s.Length; at += ReadSize)
            _framer.Feed(s.Slice(at, Math.Min(ReadSize, s.Length - at)), _onSpan);
        return _sum;
    }

    [Benchmark]
    public long FrameAndParse()
    {
        _framer.Reset();
        _sum = 0;
        var s = _stream.AsSpan();
        for (int at = 0; at < s.Length; at += ReadSize)
            _framer.Feed(s.Slice(at, Math.Min(ReadSize, s.Length - at)), _onBlock);
        return _sum;
    }

    [Benchmark(Baseline = true)]
    public long BlockCopy()
    {
        long sum = 0;
        int fill = 0;
        for (int at = 0; at < _stream.Length; at += ReadSize)
        {
            int n = Math.Min(ReadSize, _stream.Length - at);
            // Restarts at the front when the next read would pass the end, which keeps the copy in
            // bounds and the target buffer small.
            if (fill + n > _sink.Length) fill = 0;
            Buffer.BlockCopy(_stream, at, _sink, fill, n);
            fill += n;
            // Reading back one byte per copy and returning the sum gives the loop a result that is
            // used.
            sum += _sink[fill - 1];
        }
        return sum;
    }
}

/// <summary>One short run of the framing benchmark for the smoke mode.</summary>
internal static class NetBenchSmoke
{
    public static void Framing(WorldBenchSmoke.Measurer measure)
    {
        var b = new NetFramingBench();
        b.Setup();
        var framed = measure(() => b.Frame(), 5, out var framerAlloc);
        var frame = measure(() => b.FrameAndParse(), 5, out var alloc);
        var copy = measure(() => b.BlockCopy(), 5, out _);
        double mb = NetFramingBench.StreamBytes / (1024.0 * 1024.0);
        // Times are taken as microseconds: 64 MB in 32,000 µs is 64 / 0.032 = 2,000 MB/s.
        Console.WriteLine($"net framing: {mb:F0} MB in {NetFramingBench.ReadSize}-byte reads, {b.Packets} packets: " +
                          $"framer {mb / (framed / 1e6):F0} MB/s ({framerAlloc / (double)b.Packets:F0} bytes allocated per packet, goal 0), " +
                          $"frame into packets {mb / (frame / 1e6):F0} MB/s ({alloc / (double)b.Packets:F0} bytes per packet: the body and packet queued), " +
                          $"block copy {mb / (copy / 1e6):F0} MB/s; ratio {framed / copy:F2}");
    }
}
