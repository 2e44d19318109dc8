/*
 * Lets network tests run without a server. FakeSocketFactory creates and records FakeSockets, and
 * Blocks builds the bytes to feed them. A FakeSocket passes chunks from the test thread to the
 * client's receive thread under one lock, _gate, and uses Monitor waits instead of sleeps. Deliver
 * blocks until the reader has returned for more data or the link has ended, so a test can check
 * the effects of a feed right after it.
 */
using System.Net;
using System.Net.Sockets;
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Net;

/// <summary>A socket fed by the test. <see cref="Feed"/> returns once the receive thread has taken the bytes
/// and come back for more (or the link dropped), so what it produced is visible without waiting on a clock.</summary>
public sealed class FakeSocket : INetSocket
{
    /// <summary>
    /// Limit in real time for the waits below, so a stuck receive thread fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);
    private readonly object _gate = new();
    /// <summary>
    /// Chunks not yet read, oldest first; a null entry is the peer's close.
    /// </summary>
    private readonly Queue<byte[]?> _incoming = new();
    private readonly List<byte[]> _sent = new();
    /// <summary>
    /// What is left of a chunk larger than the reader's buffer. It goes out before the next queued
    /// chunk; null means nothing is left.
    /// </summary>
    private byte[]? _partial;
    /// <summary>
    /// Counts how often Receive ran out of data and went to wait. Deliver and WaitReading watch it
    /// to follow the reader.
    /// </summary>
    private int _reads;
    private bool _readerDone;

    public IPEndPoint? Endpoint { get; private set; }
    public bool Closed { get; private set; }
    public bool FailSends { get; set; }
    public Func<bool>? BeforeSend { get; set; }

    public IReadOnlyList<byte[]> Sent
    {
        get { lock (_gate) return _sent.ToList(); }
    }

    /// <summary>
    /// The id is the first four bytes of a block, big-endian.
    /// </summary>
    public IReadOnlyList<int> SentIds => Sent.Select(b => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b)).ToList();

    /// <summary>Runs inside the blocking connect, as another thread would meanwhile.</summary>
    public Action? DuringConnect { get; set; }

    public void Connect(IPAddress address, int port)
    {
        DuringConnect?.Invoke();
        Endpoint = new IPEndPoint(address, port);
    }

    public void Send(byte[] data)
    {
        // Runs outside the lock, so senders that overlap can meet here; under the lock they would
        // be serialised by this class and the overlap would stay hidden. The returned value is
        // ignored.
        BeforeSend?.Invoke();
        lock (_gate)
        {
            if (Closed || FailSends) throw new SocketException((int)SocketError.ConnectionReset);
            _sent.Add(data.ToArray());
        }
    }

    /// <summary>
    /// Returns at most one buffer of one chunk at a time: 2500 bytes with a 1024 byte buffer come
    /// as 1024, 1024 and 452. Closed is tested first, so closing discards what was not read yet and
    /// ends in an exception, while a peer close returns 0.
    /// </summary>
    public int Receive(byte[] buffer)
    {
        lock (_gate)
        {
            while (true)
            {
                if (Closed) { _readerDone = true; Monitor.PulseAll(_gate); throw new ObjectDisposedException(nameof(FakeSocket)); }
                if (_partial is null && _incoming.Count > 0)
                {
                    _partial = _incoming.Dequeue();
                    if (_partial is null) { _readerDone = true; Monitor.PulseAll(_gate); return 0; }
                }
                if (_partial is not null)
                {
                    int n = Math.Min(buffer.Length, _partial.Length);
                    Array.Copy(_partial, buffer, n);
                    _partial = n == _partial.Length ? null : _partial[n..];
                    return n;
                }
                // Getting here means that the reader has finished with the earlier bytes, since it
                // handles them before it reads again. The pulse passes this on to a waiting
                // Deliver.
                _reads++;
                Monitor.PulseAll(_gate);
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>Delivers bytes as one read (split when over a read's size) and waits until they are consumed.</summary>
    public void Feed(byte[] bytes) => Deliver(bytes);

    /// <summary>The peer closes: the next read returns 0.</summary>
    public void PeerClose() => Deliver(null);

    private void Deliver(byte[]? bytes)
    {
        lock (_gate)
        {
            // Noted under the lock before the reader can see the new entry, so any later change
            // means that the entry was consumed.
            int seen = _reads;
            _incoming.Enqueue(bytes);
            Monitor.PulseAll(_gate);
            var until = DateTime.UtcNow + Guard;
            // A reader that has ended or a closed socket will not ask for more, so both end the
            // wait too.
            while (_reads == seen && !_readerDone && !Closed)
            {
                if (!Monitor.Wait(_gate, until - DateTime.UtcNow)) throw new TimeoutException("the receive thread did not take the bytes");
            }
        }
    }

    /// <summary>Waits until the receive thread is blocked in a read.</summary>
    public void WaitReading()
    {
        lock (_gate)
        {
            var until = DateTime.UtcNow + Guard;
            while (_reads == 0 && !_readerDone)
            {
                if (!Monitor.Wait(_gate, until - DateTime.UtcNow)) throw new TimeoutException("the receive thread did not start reading");
            }
        }
    }

    public void Close()
    {
        // The pulse wakes a reader blocked in Receive, which then throws, and a test blocked in
        // Deliver.
        lock (_gate) { Closed = true; Monitor.PulseAll(_gate); }
    }

    public void Dispose() => Close();
}

/// <summary>Makes fake sockets; a refused connect throws as an unreachable server would.</summary>
public sealed class FakeSocketFactory : INetSocketFactory
{
    private readonly List<FakeSocket> _made = new();

    /// <summary>
    /// Read when a socket is created, so a change affects later connects and leaves existing
    /// sockets alone.
    /// </summary>
    public bool Refuse { get; set; }
    public Action? DuringConnect { get; set; }
    public int Attempts { get; private set; }

    public IReadOnlyList<FakeSocket> Made
    {
        get { lock (_made) return _made.ToList(); }
    }

    public FakeSocket Last => Made[^1];

    public INetSocket Create()
    {
        lock (_made)
        {
            Attempts++;
            // A refused socket counts in Attempts but is not added to Made, so tests can tell
            // tries from links.
            var s = Refuse ? new RefusingSocket() as INetSocket : Track(new FakeSocket());
            return s;
        }
    }

    private FakeSocket Track(FakeSocket s)
    {
        s.DuringConnect = DuringConnect;
        _made.Add(s);
        return s;
    }

    private sealed class RefusingSocket : INetSocket
    {
        public void Connect(IPAddress address, int port) => throw new SocketException((int)SocketError.ConnectionRefused);
        public void Send(byte[] data) => throw new InvalidOperationException();
        public int Receive(byte[] buffer) => throw new InvalidOperationException();
        public void Close() { }
        public void Dispose() { }
    }
}

/// <summary>Block bytes as the server writes them.</summary>
public static class Blocks
{
    public static byte[] Of(int id, params int[] ints)
    {
        var p = new Packed(PackedType.Net, id);
        foreach (var v in ints) p.WriteInt(v);
        // Copied into an array of its own, so each block stays independent of the packet it was
        // built from.
        return p.SendByte().ToArray();
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
