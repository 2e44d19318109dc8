using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using nietras.SeparatedValues;
using TarnSDK;

namespace Tarn.Bench.DataFiles;

/// <summary>
/// A 100,000-row table: our whole read (decrypt, decode GB2312, parse into row maps) and our parse alone, against
/// Sep building the same row maps from the same text (the baseline: the library a user would pick, same output), and
/// Sep parsing into cell strings alone.
/// </summary>
[MemoryDiagnoser]
public class TableReadBench
{
    public const int Rows = 100_000;

    /// <summary>Rows built by the setup; the smoke run uses fewer.</summary>
    public int RowCount { get; set; } = Rows;
    private byte[] _cipher = [];
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("ID,Name,Type,SpeedRatio,Desc,Model\r\n");
        for (int i = 0; i < RowCount; i++)
            sb.Append(10000 + i).Append(",角色").Append(i).Append(",水灵,").Append(2.5 + i % 7).Append(",描述###第").Append(i).Append("行,Role/Model_").Append(i % 50).Append("\r\n");
        _text = sb.ToString();
        _cipher = FileAESEncrypt.Encrypt(CSVManager.Gb2312.GetBytes(_text), EncryptType.Encrypt)!;
    }

    [Benchmark]
    public int SepParse()
    {
        int n = 0;
        using var reader = Sep.Reader(o => o with { Sep = new Sep(','), HasHeader = true, Unescape = false }).FromText(_text);
        var cols = reader.Header.ColNames.Count;
        foreach (var row in reader)
        {
            for (int c = 0; c < cols; c++) n += row[c].ToString().Length;
        }
        return n;
    }

    /// <summary>Sep producing the same output as the client (a list of column → cell maps).</summary>
    [Benchmark(Baseline = true)]
    public int SepIntoRowMaps()
    {
        var rows = new List<Dictionary<string, string>>();
        using var reader = Sep.Reader(o => o with { Sep = new Sep(','), HasHeader = true, Unescape = false }).FromText(_text);
        var names = reader.Header.ColNames.ToArray();
        foreach (var row in reader)
        {
            var map = new Dictionary<string, string>(names.Length, StringComparer.Ordinal);
            for (int c = 0; c < names.Length; c++) map[names[c]] = row[c].ToString().Replace("###", ",");
            rows.Add(map);
        }
        return rows.Count;
    }

    [Benchmark]
    public int ParseOnly() => CSVManager.GetData("bench", _text).Count;

    [Benchmark]
    public int DecryptDecodeParse()
    {
        var plain = FileAESEncrypt.Encrypt(_cipher, EncryptType.Decrypt)!;
        return CSVManager.GetData("bench", CSVManager.Gb2312.GetString(plain)).Count;
    }
}

/// <summary>
/// AES decryption of a 16 MB data file through the file cipher, against the machine's AES throughput (AES-NI where
/// the processor has it): ECB on a reused key over a buffer four times larger into a buffer made once, no padding,
/// counted per 16 MB (the limit); and a bare Aes.DecryptEcb of the same file.
/// </summary>
public class CipherBench
{
    public const int Size = 16 << 20;
    public const int LargeFactor = 4;

    /// <summary>Bytes built by the setup; the smoke run uses fewer.</summary>
    public int ByteCount { get; set; } = Size;
    private byte[] _cipher = [];
    private byte[] _large = [];
    private byte[] _largeOut = [];
    private Aes _aes = null!;

    [GlobalSetup]
    public void Setup()
    {
        var plain = new byte[ByteCount];
        new Random(1).NextBytes(plain);
        _cipher = FileAESEncrypt.Encrypt(plain, EncryptType.Encrypt)!;
        _aes = Aes.Create();
        _aes.Key = DataCipherSettings.KeyBytes;
        _large = new byte[ByteCount * LargeFactor];
        new Random(2).NextBytes(_large);
        _largeOut = new byte[_large.Length];
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    /// <summary>Seconds per <see cref="ByteCount"/> bytes at the machine's AES throughput.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = LargeFactor)]
    public int AesThroughput() => _aes.DecryptEcb(_large, _largeOut, PaddingMode.None);

    [Benchmark]
    public int BareDecryptEcb() => _aes.DecryptEcb(_cipher, PaddingMode.PKCS7).Length;

    [Benchmark]
    public int FileCipherDecrypt() => FileAESEncrypt.Encrypt(_cipher, EncryptType.Decrypt)!.Length;
}
