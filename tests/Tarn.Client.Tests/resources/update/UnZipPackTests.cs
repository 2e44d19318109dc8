/*
 * Exercises packing and unpacking with real archives in a temporary folder. Archive builds the
 * input in memory, with the runtime's writer or, when a password is needed, with SharpZipLib; the
 * tests hand the bytes or a path to UnZipPack and compare the files on disk. The constructor
 * creates the folder and Dispose deletes it, and xUnit makes a new instance for each test case, so
 * cases do not see one another's files.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using TarnSDK;

namespace Tarn.Client.Tests.Resources.Update;

public sealed class UnZipPackTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarn-zip-" + Guid.NewGuid().ToString("N")[..10]);

    public UnZipPackTests() => Directory.CreateDirectory(_root);

    private static Encoding Gb2312
    {
        // Code page 936 is not built into modern .NET, so GetEncoding would throw without the
        // provider. Registering it again does no harm.
        get
        {
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            return Encoding.GetEncoding(936);
        }
    }

    /// <summary>An archive written by the runtime's own zip writer (names in GB2312, no Unicode flag), so the reader
    /// under test meets names as other tools write them; password archives need the zip library.</summary>
    private static byte[] Archive(string? password, params (string Name, string? Text)[] entries)
    {
        if (password is null)
        {
            var plain = new MemoryStream();
            // The writer must be disposed before ToArray, because the zip's central directory is
            // written on disposal.
            using (var zip = new System.IO.Compression.ZipArchive(plain, System.IO.Compression.ZipArchiveMode.Create, true, Gb2312))
                foreach (var (name, text) in entries)
                {
                    // Closed at the end of each pass, as a ZipArchive in Create mode allows one
                    // open entry at a time.
                    using var s = zip.CreateEntry(name).Open();
                    if (text is not null) s.Write(Encoding.UTF8.GetBytes(text));
                }
            return plain.ToArray();
        }
        // This branch does not go through Gb2312, so it registers the provider itself before
        // asking for page 936.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        using var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms, StringCodec.FromCodePage(936)) { IsStreamOwner = false })
        {
            if (password is not null) zip.Password = password;
            foreach (var (name, text) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name));
                if (text is not null) zip.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return ms.ToArray();
    }

    public static TheoryData<string, string?, string?, string[], string[]> Cases => new()
    {
        // name, archive password, unpack password, files expected inside, paths that must not exist
        { "nested file without folder entries", null, null, ["a/b/c.txt"], [] },
        { "GB2312 names", null, null, ["资源/说明.txt"], [] },
        { "climbing entry is skipped", null, null, ["ok.txt"], ["../evil.txt"] },
        { "password", "s3cret", "s3cret", ["locked.txt"], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Unpacks_inside_the_folder(string name, string? zipPassword, string? password, string[] inside, string[] outside)
    {
        // Unpacking into a subfolder keeps a climbing entry observable: ../evil.txt would land in
        // _root, where the test can look for it and Dispose still removes it.
        var output = Path.Combine(_root, "out");
        var entries = inside.Concat(outside).Select(e => (e, (string?)("text of " + e))).ToArray();
        Assert.True(UnZipPack.UnzipFile(Archive(zipPassword, entries), output, password), name);
        foreach (var e in inside) Assert.Equal("text of " + e, File.ReadAllText(Path.Combine(output, e)));
        foreach (var e in outside) Assert.False(File.Exists(Path.GetFullPath(Path.Combine(output, e))), e);
    }

    /// <summary>The first local header holds <paramref name="name"/> in GB2312, without the Unicode flag.</summary>
    private static void FirstNameIsGb2312(byte[] zip, string name)
    {
        // In a zip local header the flags sit at byte 6, the name length at 26, and the name
        // starts at 30. Bit 0x800 marks a UTF-8 name, so it must be clear for a GB2312 one.
        var flags = BitConverter.ToUInt16(zip, 6);
        var length = BitConverter.ToUInt16(zip, 26);
        Assert.Equal(Gb2312.GetBytes(name), zip[30..(30 + length)]);
        Assert.Equal(0, flags & 0x800);
    }

    [Fact]
    public void The_archive_of_a_real_gb2312_name_is_read_and_packing_writes_gb2312()
    {
        var real = Archive(null, ("说明.txt", "x"));
        FirstNameIsGb2312(real, "说明.txt");
        Assert.True(UnZipPack.UnzipFile(real, Path.Combine(_root, "read")));
        Assert.Equal("x", File.ReadAllText(Path.Combine(_root, "read", "说明.txt")));

        var src = Path.Combine(_root, "资源");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "说明.txt"), "y");
        var packed = Path.Combine(_root, "p.zip");
        Assert.True(UnZipPack.Zip([src], packed, null, null));
        var bytes = File.ReadAllBytes(packed);
        // The folder's own entry comes first, so the first header holds the folder name, not the
        // file's.
        FirstNameIsGb2312(bytes, "资源/");
        // The runtime's reader checks the packed names independently of UnZipPack's own unpacking.
        using var other = new System.IO.Compression.ZipArchive(new MemoryStream(bytes), System.IO.Compression.ZipArchiveMode.Read, false, Gb2312);
        Assert.Equal(["资源/", "资源/说明.txt"], other.Entries.Select(e => e.FullName));
    }

    [Fact]
    public void An_archive_that_breaks_off_leaves_the_file_it_was_writing_as_it_was()
    {
        var output = Path.Combine(_root, "date");
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "_Config"), "old");
        // Random bytes hardly compress, so the archive stays near 20,000 bytes and the cut at
        // 10,000 falls inside the entry's data. The fixed seed keeps runs alike.
        var data = new byte[20000];
        new Random(7).NextBytes(data);
        var plain = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(plain, System.IO.Compression.ZipArchiveMode.Create, true))
        using (var s = zip.CreateEntry("_Config").Open())
            s.Write(data);
        var cut = plain.ToArray()[..10000];

        Assert.False(UnZipPack.UnzipFile(cut, output));
        Assert.Equal("old", File.ReadAllText(Path.Combine(output, "_Config")));
        // Also shows that no temporary or partial file stays behind beside the old one.
        Assert.Equal(["_Config"], Directory.GetFiles(output).Select(Path.GetFileName));
    }

    [Fact]
    public void A_wrong_or_missing_password_fails_and_reports_once()
    {
        var calls = new List<bool>();
        var cb = new Recorder(calls);
        Assert.False(UnZipPack.UnzipFile(Archive("s3cret", ("locked.txt", "x")), Path.Combine(_root, "out"), null, cb));
        // Comparing the whole list checks both the value and that the callback ran exactly once.
        Assert.Equal([false], calls);
    }

    [Fact]
    public void A_missing_archive_fails_with_the_callback()
    {
        var calls = new List<bool>();
        Assert.False(UnZipPack.UnzipFile(Path.Combine(_root, "none.zip"), Path.Combine(_root, "out"), null, new Recorder(calls)));
        Assert.Equal([false], calls);
    }

    [Fact]
    public void Packing_a_folder_and_a_file_round_trips_with_folder_entries()
    {
        var src = Path.Combine(_root, "src");
        Directory.CreateDirectory(Path.Combine(src, "a", "sub"));
        File.WriteAllText(Path.Combine(src, "a", "b.txt"), "b");
        File.WriteAllText(Path.Combine(src, "a", "sub", "c.txt"), "c");
        File.WriteAllText(Path.Combine(src, "top.txt"), "t");
        var zipPath = Path.Combine(_root, "p.zip");
        Assert.True(UnZipPack.Zip([Path.Combine(src, "a"), Path.Combine(src, "top.txt")], zipPath, null, null));

        // Paths start at the packed folder's own name, and a folder entry precedes its contents.
        // The reader is closed before UnzipFile opens the same path.
        using (var zip = new ZipFile(zipPath))
            Assert.Equal(["a/", "a/b.txt", "a/sub/", "a/sub/c.txt", "top.txt"], zip.Cast<ZipEntry>().Select(e => e.Name).ToArray());
        var output = Path.Combine(_root, "out");
        Assert.True(UnZipPack.UnzipFile(zipPath, output));
        Assert.Equal("c", File.ReadAllText(Path.Combine(output, "a", "sub", "c.txt")));
    }

    [Fact]
    public void Save_zip_skips_climbing_entries()
    {
        // Two levels deep, so that ../../x.txt would resolve to _root/x.txt, the path checked
        // below. The call still returns true: a climbing entry is skipped, not treated as a
        // failure.
        var output = Path.Combine(_root, "save", "inner");
        Assert.True(UnZipPack.SaveZip(output, null, Archive(null, ("../../x.txt", "x"), ("y.txt", "y")), null));
        Assert.True(File.Exists(Path.Combine(output, "y.txt")));
        Assert.False(File.Exists(Path.Combine(_root, "x.txt")));
    }

    private sealed class Recorder(List<bool> calls) : UnZipPack.UnzipCallback
    {
        public override void OnFinished(bool result) => calls.Add(result);
    }

    public void Dispose()
    {
        // A folder that is already gone is accepted; other errors, such as a file still in use,
        // surface in the test run.
        try { Directory.Delete(_root, true); } catch (DirectoryNotFoundException) { }
    }
}
