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
        var parse = measure(() => table.ParseOnly(), 3, out _);
        Console.WriteLine($"tables: {table.RowCount} rows: our parse into row maps {parse / 1000:F1} ms against Sep into the same row maps " +
                          $"{sepMaps / 1000:F1} ms (ratio {parse / sepMaps:F2}); with decrypt and decode {ours / 1000:F1} ms; Sep parse alone {sep / 1000:F1} ms");

        var cipher = new CipherBench { ByteCount = 4 << 20 };
        cipher.Setup();
        try
        {
            var limit = measure(() => cipher.AesThroughput(), 5, out _) / CipherBench.LargeFactor;
            var bare = measure(() => cipher.BareDecryptEcb(), 5, out _);
            var file = measure(() => cipher.FileCipherDecrypt(), 5, out _);
            double mb = cipher.ByteCount / (1024.0 * 1024.0);
            Console.WriteLine($"cipher: {mb / (file / 1e6):F0} MB/s through the file cipher, AES throughput of a {mb * CipherBench.LargeFactor:F0} MB buffer " +
                              $"{mb / (limit / 1e6):F0} MB/s{(System.Runtime.Intrinsics.X86.Aes.IsSupported ? " (AES-NI)" : "")} (ratio {file / limit:F2}); bare Aes.DecryptEcb of the file {mb / (bare / 1e6):F0} MB/s");
        }
        finally { cipher.Cleanup(); }
    }
}
