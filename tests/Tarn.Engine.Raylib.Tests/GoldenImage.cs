namespace Tarn.Engine.Raylib.Tests;

/// <summary>
/// Compares a screenshot with the committed picture of the same name under golden/. A pixel differs when a channel
/// is off by more than <c>channelTolerance</c>; at most <c>fraction</c> of the pixels may differ. On failure the actual
/// picture is written beside the expected one. TARN_UPDATE_GOLDEN=1 rewrites the expected pictures.
/// </summary>
public static class GoldenImage
{
    public static string Folder => Path.Combine(WindowFixture.RepoRoot, "tests", "Tarn.Engine.Raylib.Tests", "golden");

    public static void Match(string name, string actualFile, int channelTolerance = 40, double fraction = 0.01)
    {
        var expected = Path.Combine(Folder, name + ".png");
        var actualCopy = Path.Combine(Folder, name + ".actual.png");
        if (Environment.GetEnvironmentVariable("TARN_UPDATE_GOLDEN") == "1" || !File.Exists(expected))
        {
            Directory.CreateDirectory(Folder);
            File.Copy(actualFile, expected, true);
            if (Environment.GetEnvironmentVariable("TARN_UPDATE_GOLDEN") != "1")
                Assert.Fail($"No golden picture for '{name}' yet; wrote {expected} for review");
            return;
        }
        var a = Picture.Load(actualFile);
        var e = Picture.Load(expected);
        if (a.Width != e.Width || a.Height != e.Height)
        {
            File.Copy(actualFile, actualCopy, true);
            Assert.Fail($"'{name}' is {a.Width}x{a.Height}, expected {e.Width}x{e.Height}; actual in {actualCopy}");
        }
        int differing = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.At(x, y); var q = e.At(x, y);
                if (Math.Abs(p.r - q.r) > channelTolerance || Math.Abs(p.g - q.g) > channelTolerance || Math.Abs(p.b - q.b) > channelTolerance) differing++;
            }
        var share = differing / (double)(a.Width * a.Height);
        if (share > fraction)
        {
            File.Copy(actualFile, actualCopy, true);
            Assert.Fail($"'{name}' differs in {share:P2} of its pixels (allowed {fraction:P2}); actual in {actualCopy}");
        }
        if (File.Exists(actualCopy)) File.Delete(actualCopy);
    }
}
