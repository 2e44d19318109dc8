/*
 * Exercises the asset facade AssetsManage against a small catalog that DataFixture publishes in
 * the constructor. Handles of loads by key are kept in the shared cachePairs dictionary, which the
 * tests read directly to see what a load, a failure or a release leaves behind. Asynchronous loads
 * finish only while the host is stepped, so those tests call, step, then assert.
 */
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Resources;

[Collection("data")]
public sealed class AssetsManageTests : IDisposable
{
    private readonly DataFixture _f = new();

    /// <summary>
    /// Both entries carry the label "All", which is why a label load below yields two assets.
    /// Nothing can be loaded until Commit publishes them.
    /// </summary>
    public AssetsManageTests() => _f.Text("k", "v", "All").Text("k2", "w", "All").Commit();

    public void Dispose() => _f.Dispose();

    private static AssetsManage M => AssetsManage.Instance;

    [Fact]
    public void Loading_a_key_twice_records_the_first_handle_and_release_frees_it()
    {
        var a = M.LoadAsset<TextAsset>("k")!;
        var first = M.cachePairs!["k"];
        Assert.Same(a, M.LoadAsset<TextAsset>("k"));
        Assert.Same(first, M.cachePairs["k"]);
        // Two loads still count as one reference, so the single ReleaseAssets below is enough to
        // bring the count to zero.
        Assert.Equal(1, _f.Addressables.ReferenceCount<TextAsset>("k"));
        M.ReleaseAssets("k");
        Assert.False(M.cachePairs.ContainsKey("k"));
        Assert.Equal(0, _f.Addressables.ReferenceCount<TextAsset>("k"));
        M.ReleaseAssets("k"); // already released: nothing
        M.LoadAsset<TextAsset>("k");
        Assert.NotSame(first, M.cachePairs["k"]);
    }

    [Fact]
    public void A_template_holder_counts_its_users_and_release_forgets_the_template()
    {
        var template = new GameObject("Row");
        var cache = new Tarn.Client.World.TestResManager.ResCache(template);
        Assert.Same(template, cache.Load());
        cache.Load();
        cache.Load();
        cache.UnLoad();
        cache.UnLoad();
        // Three loads less two unloads leave one user.
        Assert.Equal(1, cache.RefTimes);
        cache.Release();
        Assert.Null(cache.Load());
        // Release only forgets: the template is not destroyed.
        Assert.True(template.IsAlive);
        // By address, through the asset facade: an address that names no template holds none.
        Assert.Null(new Tarn.Client.World.TestResManager.ResCache("k").template);
    }

    [Fact]
    public void Failed_sync_load_logs_with_the_key_and_records_nothing()
    {
        using var log = new SystemLogCapture();
        // The key exists but holds text, so asking for a GameObject fails on the type and not on a
        // missing entry.
        Assert.Null(M.LoadAsset<GameObject>("k"));
        Assert.True(log.Has(AssetsManage.LoadErrorText + "k"));
        Assert.False(M.cachePairs!.ContainsKey("k"));
    }

    [Fact]
    public void Async_load_without_callback_still_records_and_a_failed_one_calls_nothing()
    {
        using var log = new SystemLogCapture();
        M.LoadAssetAsync<TextAsset>("k2", null);
        bool called = false;
        M.LoadAssetAsync<TextAsset>("nope", _ => called = true);
        // The handle is recorded on completion, not at the call: the key is absent here and
        // present after the host has stepped.
        Assert.False(M.cachePairs!.ContainsKey("k2"));
        _f.Host.Step(2);
        Assert.True(M.cachePairs.ContainsKey("k2"));
        Assert.False(M.cachePairs.ContainsKey("nope"));
        Assert.False(called);
        // The asynchronous failure logs the bare error text, whereas the synchronous one appends
        // the key.
        Assert.Contains(log.Lines, l => l.Text == AssetsManage.LoadErrorText);
    }

    [Fact]
    public void Label_loads_are_not_recorded()
    {
        Assert.Equal(2, M.LoadAssets<TextAsset>("All")!.Count);
        Assert.Null(M.LoadAssets<TextAsset>("NoSuchLabel"));
        IList<TextAsset>? got = null;
        M.LoadAssetsAsync<TextAsset>("All", l => got = l);
        _f.Host.Step(2);
        Assert.Equal(2, got!.Count);
        Assert.Empty(M.cachePairs!);
    }

    [Fact]
    public void Scene_load_reports_progress_only_with_a_completion_callback()
    {
        // This second Commit republishes the same catalog, now with the scene beside the two text
        // entries.
        _f.Raw("S.unity", System.Text.Encoding.UTF8.GetBytes("""{"name":"S","objects":[]}"""), "scene").Commit();
        var progress = new List<float>();
        bool done = false;
        M.LoadSceneAsync("S.unity", progress.Add, () => done = true);
        _f.Host.StepUntil(() => done, 20);
        // The whole load reports progress once, with the final value 1.
        Assert.Equal([1f], progress);
        progress.Clear();
        M.LoadSceneAsync("S.unity", progress.Add, null);
        _f.Host.Step(5);
        Assert.Empty(progress);
        Assert.Equal("S", SceneManager.GetActiveScene().Name);
    }
}
