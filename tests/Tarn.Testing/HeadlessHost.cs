/*
 * Adapts the engine's headless host to tests. The public constructor settles the data folder and
 * creates a recording platform, then hands both to the private constructor, which gives them to
 * the base as engine options and keeps them as properties. Disposal runs the base's own teardown
 * before the data folder is deleted.
 */
using Tarn.Engine;

namespace Tarn.Testing;

/// <summary>The engine's scripted input, under the name tests use.</summary>
public sealed class ScriptedInput : Tarn.Engine.Hosting.ScriptedInput;

/// <summary>
/// The engine's headless host with a test's defaults: a throwaway data folder (deleted on dispose), recorded URL
/// opens, synchronous reads and a manual clock.
/// </summary>
public sealed class HeadlessHost : Tarn.Engine.Hosting.HeadlessHost
{
    public HeadlessHost(float frameTime = 1f / 60f, string? dataFolder = null, IReadOnlyList<string>? resourceRoots = null,
        string? scenesFolder = null, IRenderBackend? render = null)
        : this(frameTime, DataFolderFor(dataFolder), new RecordingPlatform(), resourceRoots, scenesFolder, render) { }

    /// <summary>
    /// Folder and platform come in as parameters because the base call and the properties must
    /// share the same instances.
    /// </summary>
    private HeadlessHost(float frameTime, string dataFolder, RecordingPlatform platform, IReadOnlyList<string>? resourceRoots,
        string? scenesFolder, IRenderBackend? render)
        : base(new EngineOptions
        {
            Render = render,
            Platform = platform,
            Paths = new EnginePaths(dataFolder, Path.Combine(dataFolder, "StreamingAssets"), AppContext.BaseDirectory),
            ResourceRoots = resourceRoots ?? [],
            ScenesFolder = scenesFolder,
            SynchronousReads = true,
        }, frameTime, new ScriptedInput())
    {
        DataFolder = dataFolder;
        Platform = platform;
    }

    /// <summary>
    /// The cast relies on the constructor having passed this namespace's ScriptedInput to the base.
    /// </summary>
    public new ScriptedInput Input => (ScriptedInput)base.Input;
    public new ManualClock Clock => base.Clock!;
    public RecordingPlatform Platform { get; }
    public string DataFolder { get; }

    private static string DataFolderFor(string? given)
    {
        // Twelve hex digits of a new GUID keep the generated folders of different hosts apart.
        var folder = given ?? Path.Combine(Path.GetTempPath(), "tarn-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        return folder;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing) return;
        // The delete is recursive and covers a folder the caller supplied; a locked or protected
        // file leaves the folder behind without failing the test.
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
