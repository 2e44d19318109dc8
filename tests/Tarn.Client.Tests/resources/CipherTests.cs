/*
 * Pins down the file encryption that the tables and bundles depend on: its exact output format,
 * its text form and its behaviour on bad input. FileAESEncrypt.Encrypt works in both directions,
 * chosen by EncryptType, with one overload for bytes and one for strings that carries the
 * ciphertext as base64. Empty input is answered with null and a log line, while damaged input
 * throws.
 */
using System.Security.Cryptography;
using System.Text;
using TarnSDK;

namespace Tarn.Client.Tests.Resources;

[Collection("data")]
public sealed class CipherTests
{
    /// <summary>
    /// Padding adds between 1 and 16 bytes, so the length is (n / 16 + 1) * 16 with whole division:
    /// 15 gives 16, 16 gives 32, and 1000 gives 63 * 16 = 1008.
    /// </summary>
    [Theory]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    [InlineData(1000, 1008)]
    public void Ciphertext_length_is_whole_blocks_with_padding_and_round_trips(int plain, int cipher)
    {
        var data = Enumerable.Range(0, plain).Select(i => (byte)(i * 7)).ToArray();
        var enc = FileAESEncrypt.Encrypt(data, EncryptType.Encrypt)!;
        Assert.Equal(cipher, enc.Length);
        Assert.Equal(data, FileAESEncrypt.Encrypt(enc, EncryptType.Decrypt));
    }

    [Fact]
    public void Ciphertext_is_plain_aes_128_ecb_pkcs7_with_the_shipped_key()
    {
        // The format is bare ciphertext under the key the delivered data uses; a peer tool must read it.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes("qelturvinosadeck");
        var data = Encoding.UTF8.GetBytes("AddRess,PostIp\r\n");
        // The expected bytes come from the platform's own AES, so a change of mode, padding or key
        // fails here even if the round trips still pass.
        Assert.Equal(aes.EncryptEcb(data, PaddingMode.PKCS7), FileAESEncrypt.Encrypt(data, EncryptType.Encrypt));
        Assert.Equal("qelturvinosadeck", DataCipherSettings.Key);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("服务器地址：星岛1")]
    [InlineData("1.0.3*1.0.5*2")]
    public void Text_entry_round_trips_through_base64(string text)
    {
        var enc = FileAESEncrypt.Encrypt(text, EncryptType.Encrypt)!;
        Assert.Equal(enc.Trim(), enc);
        Assert.DoesNotContain('\n', enc);
        Assert.Equal(text, FileAESEncrypt.Encrypt(enc, EncryptType.Decrypt));
        // A mode that is neither Encrypt nor Decrypt yields an empty string, not null and not an
        // exception.
        Assert.Equal("", FileAESEncrypt.Encrypt(text, (EncryptType)7));
    }

    [Fact]
    public void Empty_input_gives_null_with_one_log_line()
    {
        using var log = new SystemLogCapture();
        Assert.Null(FileAESEncrypt.Encrypt(Array.Empty<byte>(), EncryptType.Encrypt));
        Assert.Null(FileAESEncrypt.Encrypt((byte[]?)null, EncryptType.Decrypt));
        Assert.Null(FileAESEncrypt.Encrypt("", EncryptType.Encrypt));
        // The empty and the null array share one message; the string overload has its own.
        Assert.Equal(2, log.EntryCount("需要加密/解密的文件为Null"));
        Assert.Equal(1, log.EntryCount("需要加密/解密的字符串为Null"));
    }

    [Fact]
    public void Damaged_ciphertext_throws_to_the_caller()
    {
        Assert.ThrowsAny<CryptographicException>(() => FileAESEncrypt.Encrypt(new byte[15], EncryptType.Decrypt));
        // The text fills exactly one block, so the second block is padding alone and the change
        // below damages nothing else.
        var enc = FileAESEncrypt.Encrypt(Encoding.UTF8.GetBytes("sixteen bytes!!!"), EncryptType.Encrypt)!;
        enc[^1] ^= 0x5A; // the last block no longer decrypts to valid padding
        Assert.ThrowsAny<CryptographicException>(() => FileAESEncrypt.Encrypt(enc, EncryptType.Decrypt));
        // The string overload fails at the base64 step, hence a different exception type.
        Assert.Throws<FormatException>(() => FileAESEncrypt.Encrypt("not base64!", EncryptType.Decrypt));
    }

    [Fact]
    public void Key_setting_refuses_keys_that_are_not_16_bytes()
    {
        Assert.Throws<ArgumentException>(() => DataCipherSettings.Validate("short"));
        // Ten characters, but 30 bytes in UTF-8, so neither count is 16.
        Assert.Throws<ArgumentException>(() => DataCipherSettings.Validate("十六个字节的密钥不对"));
        DataCipherSettings.Validate("abcdefghijklmnop");
    }
}
