/*
 * Describes a sound by its header, without decoding any samples. FromFile and FromBytes both pass
 * through ReadFormat, which picks the WAV or Ogg reader by extension, and a clip is constructed
 * after that reader succeeds; unusable data throws InvalidDataException. A clip from a file keeps
 * its path and no bytes, a clip from memory the reverse, so code that plays one must check which
 * is set.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarn.Engine;

/// <summary>
/// A sound: a WAV or Ogg Vorbis file (or its bytes) with its format read from the header, so lengths and play
/// states work without a sound device. Decoding is the device's job.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private AudioClip(string name, string extension, int channels, int frequency, long samples, string? path, byte[]? bytes)
    {
        Name = name; Extension = extension; Channels = channels; Frequency = frequency; Samples = samples; FilePath = path; Bytes = bytes;
    }

    /// <summary>".wav" or ".ogg".</summary>
    public string Extension { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames per channel.</summary>
    public long Samples { get; }
    /// <summary>
    /// Divides in double because a float holds whole numbers exactly up to 16,777,216, about 380
    /// seconds of frames at 44.1 kHz.
    /// </summary>
    public float Length => Frequency <= 0 ? 0 : (float)((double)Samples / Frequency);
    public string? FilePath { get; }
    public byte[]? Bytes { get; }

    public static AudioClip FromFile(string path, string? name = null)
    {
        using var fs = File.OpenRead(path);
        // Reads at most 64 KiB from each end, so long files stay cheap: the format is sought in
        // the head, the Ogg length in the tail. A smaller file is read once and serves as both.
        var head = new byte[Math.Min(fs.Length, 64 * 1024)];
        fs.ReadExactly(head);
        byte[] tail = head;
        if (fs.Length > head.Length)
        {
            tail = new byte[Math.Min(fs.Length, 64 * 1024)];
            fs.Seek(-tail.Length, SeekOrigin.End);
            fs.ReadExactly(tail);
        }
        var ext = Path.GetExtension(path).ToLowerInvariant();
        var (ch, rate, samples) = ReadFormat(ext, head, tail, fs.Length);
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), ext, ch, rate, samples, path, null);
    }

    public static AudioClip FromBytes(string name, byte[] bytes, string extension)
    {
        var ext = extension.StartsWith('.') ? extension.ToLowerInvariant() : "." + extension.ToLowerInvariant();
        var (ch, rate, samples) = ReadFormat(ext, bytes, bytes, bytes.Length);
        // The clip keeps the caller's array, not a copy.
        return new AudioClip(name, ext, ch, rate, samples, null, bytes);
    }

    private static (int channels, int rate, long samples) ReadFormat(string ext, byte[] head, byte[] tail, long fileLength) => ext switch
    {
        ".wav" => ReadWav(head, fileLength),
        ".ogg" => ReadOgg(head, tail),
        _ => throw new InvalidDataException($"Audio clips are .wav or .ogg, not '{ext}'"),
    };

    private static (int, int, long) ReadWav(ReadOnlySpan<byte> b, long fileLength)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8)) throw new InvalidDataException("not a WAV file");
        int channels = 0, rate = 0, blockAlign = 0;
        long pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice((int)pos, 4);
            // Read as unsigned into a long, so a huge size cannot wrap pos; it ends the loop
            // instead.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[(int)(pos + 4)..]);
            if (id.SequenceEqual("fmt "u8))
            {
                if (pos + 8 + 16 > b.Length) break;
                var f = b[(int)(pos + 8)..];
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The fmt chunk must come before the data chunk, because the frame count needs its
                // block alignment.
                if (channels == 0 || rate == 0 || blockAlign == 0) break;
                // A data size past the end (streams written without a final size) counts what is there.
                var available = Math.Min(size, fileLength - (pos + 8));
                // A block is one sample for each channel: 16-bit stereo has 4 bytes, so 176,400
                // bytes are 44,100 frames.
                return (channels, rate, available / blockAlign);
            }
            // Chunks are padded to an even length: a size of 5 moves pos by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAV file without a usable fmt and data chunk");
    }

    private static (int, int, long) ReadOgg(byte[] head, byte[] tail)
    {
        if (head.Length < 4 || Encoding.ASCII.GetString(head, 0, 4) != "OggS") throw new InvalidDataException("not an Ogg file");
        var marker = "\u0001vorbis"u8;
        var at = head.AsSpan().IndexOf(marker);
        // From the marker's start, 7 marker bytes and 4 version bytes put the channel count at 11
        // and the rate at 12 to 15, hence 16 bytes.
        if (at < 0 || at + 16 > head.Length) throw new InvalidDataException("Ogg file without a Vorbis header");
        int channels = head[at + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(at + 12));
        // The last page's granule position is the stream's length in samples.
        long samples = 0;
        var t = tail.AsSpan();
        // Searches backwards, so the first match is the last page. Starting 27 bytes from the end,
        // the length of a page header, keeps the reads inside the span. Without a match the length
        // stays 0.
        for (int i = t.Length - 27; i >= 0; i--)
            if (t[i] == 'O' && t[i + 1] == 'g' && t[i + 2] == 'g' && t[i + 3] == 'S')
            {
                samples = BinaryPrimitives.ReadInt64LittleEndian(t[(i + 6)..]);
                break;
            }
        // A rate above int.MaxValue turned negative in the cast and is refused here too.
        if (channels == 0 || rate <= 0) throw new InvalidDataException("Ogg Vorbis header without channels or rate");
        return (channels, rate, Math.Max(0, samples));
    }
}
