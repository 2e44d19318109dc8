/*
 * Tests upload, download and folder clean-up in BundleHelper, with a local storage server started
 * for each test when its program is installed. InitializeAsync starts the server, waits until it
 * answers and stores its address in the shared AssetBundleSDK setting that BundleHelper works
 * from; DisposeAsync stops it and resets that setting. The remaining tests need no server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Resources;

/// <summary>Object-storage get and put against a local S3-compatible server (moto_server).</summary>
[Collection("data")]
public sealed class ObjectStorageTests : IAsyncLifetime
{
    /// <summary>
    /// A recognisable value, so the tests can search all captured log lines for it.
    /// </summary>
    private const string Secret = "very-secret-key-0123";
    private Process? _server;
    private string _endpoint = "";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-oss-" + Guid.NewGuid().ToString("N")[..10]);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        var exe = Needs.OnPath("moto_server");
        // Leaves the shared setting untouched; tests that run without the server supply their own
        // or need none.
        if (exe is null) return;
        int port;
        // Port 0 lets the system pick a free port. The listener is closed again at once so that
        // the server can bind to it.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-H", "127.0.0.1", "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi);
        // The output is read and thrown away, because a redirected pipe that nobody empties can
        // fill up and block the server.
        _server!.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        _endpoint = $"http://127.0.0.1:{port}";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (int i = 0; i < 150; i++)
        {
            try
            {
                // Creates the bucket the tests use and serves as the readiness check. Refused
                // connections are retried, up to 150 times with 100 ms between tries, so about 15
                // seconds of waiting.
                using var r = await http.PutAsync(_endpoint + "/packs", null);
                if (r.IsSuccessStatusCode) break;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        AssetBundleSDK.ResetForTests();
        AssetBundleSDK.Instance.setting = new BundleSetting { endPoint = _endpoint, bucketName = "packs", accessKeyId = "AKIDTEST", accessKeySecret = Secret };
    }

    public Task DisposeAsync()
    {
        // The process has to be gone before its handle is disposed and the folder is deleted.
        if (_server is { HasExited: false }) { _server.Kill(); _server.WaitForExit(5000); }
        _server?.Dispose();
        AssetBundleSDK.ResetForTests();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    [NeedsFact(Need.ObjectStore)]
    public void Put_then_get_replaces_a_longer_local_file_whole_and_never_logs_the_secret()
    {
        using var log = new SystemLogCapture();
        var src = Path.Combine(_dir, "1.01.zip");
        File.WriteAllText(src, "pack-content");
        bool uploaded = false;
        BundleHelper.uploadFile("Local/TestServer/1.01.zip", src, () => uploaded = true);
        // The flag is checked straight after the call, so the upload must have finished and run
        // its callback before returning.
        Assert.True(uploaded, string.Join("\n", log.Lines.Select(l => l.Text)));

        var target = Path.Combine(_dir, "down.zip");
        // The old body has 34 characters and the new one 12, so writing over it without truncating
        // would leave a tail behind.
        File.WriteAllText(target, "an older and much longer file body");
        BundleHelper.DownVersion("Local/TestServer/1.01.zip", target);
        Assert.Equal("pack-content", File.ReadAllText(target));

        BundleHelper.DownVersion("Local/TestServer/none.zip", target);
        Assert.True(log.Has("版本信息获取失败"));
        // A failed download must leave the existing local file as it was.
        Assert.Equal("pack-content", File.ReadAllText(target));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Failed_upload_calls_nothing()
    {
        using var log = new SystemLogCapture();
        // Points at a port where no storage server is expected, so the connection fails and only
        // the log reports it.
        AssetBundleSDK.Instance.setting = new BundleSetting { endPoint = "http://127.0.0.1:1", bucketName = "packs", accessKeyId = "a", accessKeySecret = Secret };
        var src = Path.Combine(_dir, "x.bin");
        File.WriteAllBytes(src, Encoding.UTF8.GetBytes("x"));
        bool called = false;
        BundleHelper.uploadFile("x", src, () => called = true);
        Assert.False(called);
        Assert.True(log.Has("Put object failed, "));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Clean_up_keeps_entries_whose_path_holds_a_kept_text()
    {
        var folder = Path.Combine(_dir, "Date");
        Directory.CreateDirectory(Path.Combine(folder, "Tarn", "Loding"));
        File.WriteAllText(Path.Combine(folder, "element.zip"), "z");
        File.WriteAllText(Path.Combine(folder, "_Config"), "c");
        File.WriteAllText(Path.Combine(folder, "Tarn", "Loding", "loding.unity3d"), "b");
        // Only the path containing "element.zip" survives; the other file goes, and so does the
        // Tarn folder with everything beneath it.
        BundleHelper.DelectDir(folder, ["element.zip"]);
        Assert.Equal(["element.zip"], Directory.GetFileSystemEntries(folder).Select(p => Path.GetFileName(p)!));
    }

    [Fact]
    public void Endpoint_must_be_http()
    {
        // The scheme is checked in the constructor, before any request is made.
        Assert.Throws<ArgumentException>(() => new ObjectStorageClient("file:///etc", "a", "b"));
    }
}
