namespace Tarn.Bench.DataFiles;

/// <summary>One short run of the data-file benchmarks for the smoke mode; prints times and ratios, asserts nothing.</summary>
internal static class DataFilesBenchSmoke
{
    public static void Run(WorldBenchSmoke.Measurer measure)
    {
        var table = new TableReadBench { RowCount = 10_000 };
        table.Setup();
        var sep = measure(() => table.SepParse(), 3, out _);
        var sepMaps = measure(() => table.SepIntoRowMaps(), 3, out _);
        var ours = measure(() => table.DecryptDecodeParse(), 3, out _);
        Console.WriteLine($"tables: {table.RowCount} rows decrypt+decode+parse {ours / 1000:F1} ms, Sep parse {sep / 1000:F1} ms " +
                          $"(ratio {ours / sep:F1}), Sep into row maps {sepMaps / 1000:F1} ms (ratio {ours / sepMaps:F2})");

        var cipher = new CipherBench { ByteCount = 1 << 20 };
        cipher.Setup();
        try
        {
            var bare = measure(() => cipher.BareDecryptEcb(), 5, out _);
            var file = measure(() => cipher.FileCipherDecrypt(), 5, out _);
            double mb = cipher.ByteCount / (1024.0 * 1024.0);
            Console.WriteLine($"cipher: {mb / (file / 1e6):F0} MB/s through the file cipher, {mb / (bare / 1e6):F0} MB/s bare AES-ECB (ratio {file / bare:F2})");
        }
        finally { cipher.Cleanup(); }
    }
}
