using System.Buffers.Binary;
using System.Text;

namespace Tarn.Realtime.Voice;

/// <summary>
/// The voice relay's messages. Control messages (enter, exit, black list and their answers) travel reliably on
/// channel 0; Opus frames travel unreliably on channel 1. Texts are a length byte and UTF-8; every length is bounded.
/// </summary>
public static class VoiceWire
{
    public const string ConnectKey = "tarn-voice/1";
    public const byte ControlChannel = 0, FrameChannel = 1, ChannelCount = 2;
    public const int MaxRoomIdBytes = 64, MaxOpenIdBytes = 32, MaxBufferBytes = 512, MaxFrameBytes = 1275;

    // Client to relay.
    public const byte Enter = 1, Exit = 2, BlackAdd = 3, BlackRemove = 4, Frame = 5;
    // Relay to client.
    public const byte Entered = 0x81, Refused = 0x82, FrameFrom = 0x85;

    public static byte[] Control(byte type, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > 255) throw new ArgumentException("text too long", nameof(text));
        var m = new byte[2 + bytes.Length];
        m[0] = type;
        m[1] = (byte)bytes.Length;
        bytes.CopyTo(m, 2);
        return m;
    }

    public static byte[] EnterMessage(ReadOnlySpan<byte> buffer)
    {
        if (buffer.Length is 0 or > MaxBufferBytes) throw new ArgumentException("authentication buffer length", nameof(buffer));
        var m = new byte[3 + buffer.Length];
        m[0] = Enter;
        BinaryPrimitives.WriteUInt16LittleEndian(m.AsSpan(1), (ushort)buffer.Length);
        buffer.CopyTo(m.AsSpan(3));
        return m;
    }

    /// <summary>Answer to an enter: the code (0 entered) and the room id (or the reason).</summary>
    public static byte[] Answer(int code, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > 255) bytes = bytes.AsSpan(0, 255).ToArray();
        var m = new byte[6 + bytes.Length];
        m[0] = code == 0 ? Entered : Refused;
        BinaryPrimitives.WriteInt32LittleEndian(m.AsSpan(1), code);
        m[5] = (byte)bytes.Length;
        bytes.CopyTo(m, 6);
        return m;
    }

    /// <summary>Reads a length-prefixed text at <paramref name="at"/>; false when it runs past the end or past <paramref name="max"/>.</summary>
    public static bool TryText(ReadOnlySpan<byte> m, int at, int max, out string text, out int next)
    {
        text = "";
        next = at;
        if (at >= m.Length) return false;
        int n = m[at];
        if (n > max || at + 1 + n > m.Length) return false;
        try { text = new UTF8Encoding(false, true).GetString(m.Slice(at + 1, n)); }
        catch (DecoderFallbackException) { return false; }
        next = at + 1 + n;
        return true;
    }

    /// <summary>A speaker's frame: type, sequence, then the Opus bytes (client to relay).</summary>
    public static int WriteFrame(Span<byte> into, ushort sequence, ReadOnlySpan<byte> opus)
    {
        if (opus.Length is 0 or > MaxFrameBytes) throw new ArgumentException("frame length", nameof(opus));
        into[0] = Frame;
        BinaryPrimitives.WriteUInt16LittleEndian(into[1..], sequence);
        opus.CopyTo(into[3..]);
        return 3 + opus.Length;
    }
}

/// <summary>Codes of the voice relay's answers.</summary>
public static class VoiceCode
{
    public const int Ok = 0;
    /// <summary>The buffer is malformed or its signature does not match (forged or altered).</summary>
    public const int InvalidBuffer = 7001;
    public const int Expired = 7002;
    /// <summary>The buffer is for another application id.</summary>
    public const int WrongApp = 7003;
    public const int RoomFull = 7004;
    /// <summary>No link to the relay.</summary>
    public const int NoLink = 7005;
    /// <summary>The backend would not issue a buffer.</summary>
    public const int NoBuffer = 7006;
}
