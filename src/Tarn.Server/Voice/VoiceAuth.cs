using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Tarn.Realtime.Voice;

namespace Tarn.Server.Voice;

/// <summary>
/// Authentication buffers for voice rooms. The backend issues one for a logged-in user and a room; the relay accepts
/// it until it expires. Layout: version 1, application id (u32), expiry (unix ms, i64), room id and open id (length
/// byte + UTF-8), then HMAC-SHA256 over all of that keyed with the authentication key.
/// </summary>
public sealed class VoiceAuth
{
    private const byte Version = 1;
    private const int MacBytes = 32;
    private readonly byte[] _key;
    private readonly TimeProvider _time;

    public VoiceAuth(string appId, string authKey, TimeSpan lifetime, TimeProvider time)
    {
        if (!IsAppId(appId)) throw new ArgumentException("the voice application id is a 10-digit decimal number below 2^32", nameof(appId));
        if (!IsAuthKey(authKey)) throw new ArgumentException("the voice authentication key is 16 letters or digits", nameof(authKey));
        AppId = appId;
        AppNumber = uint.Parse(appId, System.Globalization.CultureInfo.InvariantCulture);
        _key = Encoding.ASCII.GetBytes(authKey);
        Lifetime = lifetime;
        _time = time;
    }

    public string AppId { get; }
    public uint AppNumber { get; }
    public TimeSpan Lifetime { get; }

    public static bool IsAppId(string? s) => s is { Length: 10 } && s.All(char.IsAsciiDigit) && ulong.Parse(s, System.Globalization.CultureInfo.InvariantCulture) <= uint.MaxValue;
    public static bool IsAuthKey(string? s) => s is { Length: 16 } && s.All(char.IsAsciiLetterOrDigit);

    /// <summary>A fresh key of the settings' form, for a backend that was given none.</summary>
    public static string NewKey() => RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 16);

    public static bool IsRoomId(string? s) => !string.IsNullOrEmpty(s) && Encoding.UTF8.GetByteCount(s) <= VoiceWire.MaxRoomIdBytes && !s.Any(char.IsControl);

    /// <summary>The buffer for <paramref name="openId"/> in <paramref name="roomId"/>, valid for <see cref="Lifetime"/>.</summary>
    public byte[] Issue(string roomId, string openId)
    {
        if (!IsRoomId(roomId)) throw new ArgumentException("room id", nameof(roomId));
        var room = Encoding.UTF8.GetBytes(roomId);
        var open = Encoding.UTF8.GetBytes(openId);
        if (open.Length is 0 or > VoiceWire.MaxOpenIdBytes) throw new ArgumentException("open id", nameof(openId));
        var expires = (_time.GetUtcNow() + Lifetime).ToUnixTimeMilliseconds();
        var b = new byte[1 + 4 + 8 + 1 + room.Length + 1 + open.Length + MacBytes];
        b[0] = Version;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(1), AppNumber);
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(5), expires);
        b[13] = (byte)room.Length;
        room.CopyTo(b, 14);
        b[14 + room.Length] = (byte)open.Length;
        open.CopyTo(b, 15 + room.Length);
        var body = b.Length - MacBytes;
        HMACSHA256.HashData(_key, b.AsSpan(0, body), b.AsSpan(body));
        return b;
    }

    /// <summary>Checks a buffer: <see cref="VoiceCode.Ok"/> with the room and open id it grants, or the refusal code.</summary>
    public int Check(ReadOnlySpan<byte> b, out string roomId, out string openId)
    {
        roomId = openId = "";
        if (b.Length < 1 + 4 + 8 + 2 + 1 + MacBytes || b.Length > VoiceWire.MaxBufferBytes || b[0] != Version) return VoiceCode.InvalidBuffer;
        var body = b.Length - MacBytes;
        Span<byte> mac = stackalloc byte[MacBytes];
        HMACSHA256.HashData(_key, b[..body], mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, b[body..])) return VoiceCode.InvalidBuffer;
        var fields = b[..body];
        if (!VoiceWire.TryText(fields, 13, VoiceWire.MaxRoomIdBytes, out var room, out var at)
            || !VoiceWire.TryText(fields, at, VoiceWire.MaxOpenIdBytes, out var open, out at) || at != body || room.Length == 0 || open.Length == 0)
            return VoiceCode.InvalidBuffer;
        if (BinaryPrimitives.ReadUInt32LittleEndian(b[1..]) != AppNumber) return VoiceCode.WrongApp;
        if (BinaryPrimitives.ReadInt64LittleEndian(b[5..]) <= _time.GetUtcNow().ToUnixTimeMilliseconds()) return VoiceCode.Expired;
        roomId = room;
        openId = open;
        return VoiceCode.Ok;
    }
}
