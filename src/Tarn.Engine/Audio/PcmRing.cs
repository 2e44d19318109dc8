namespace Tarn.Engine;

/// <summary>A bounded queue of 16-bit samples that drops its oldest samples when a write does not fit, so a side
/// that stops reading never grows memory. Thread-safe between one writer and one reader.</summary>
public sealed class PcmRing
{
    private readonly short[] _ring;
    private int _start, _count;

    public PcmRing(int capacity) => _ring = new short[Math.Max(1, capacity)];

    public int Capacity => _ring.Length;
    public int Count { get { lock (_ring) return _count; } }

    public void Write(ReadOnlySpan<short> pcm)
    {
        lock (_ring)
        {
            if (pcm.Length > _ring.Length) pcm = pcm[^_ring.Length..];
            var drop = Math.Max(0, _count + pcm.Length - _ring.Length);
            _start = (_start + drop) % _ring.Length;
            _count -= drop;
            for (var i = 0; i < pcm.Length; i++) _ring[(_start + _count + i) % _ring.Length] = pcm[i];
            _count += pcm.Length;
        }
    }

    /// <summary>Reads up to <paramref name="into"/>'s length; returns the samples read.</summary>
    public int Read(Span<short> into)
    {
        lock (_ring)
        {
            var n = Math.Min(into.Length, _count);
            for (var i = 0; i < n; i++) into[i] = _ring[(_start + i) % _ring.Length];
            _start = (_start + n) % _ring.Length;
            _count -= n;
            return n;
        }
    }

    /// <summary>Reads exactly <paramref name="into"/>'s length, or nothing when fewer samples wait.</summary>
    public bool TryReadExactly(Span<short> into)
    {
        lock (_ring)
        {
            if (_count < into.Length) return false;
            Read(into);
            return true;
        }
    }

    public void Clear()
    {
        lock (_ring) { _start = 0; _count = 0; }
    }
}
