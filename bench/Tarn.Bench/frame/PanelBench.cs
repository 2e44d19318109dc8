/*
 * Times a whole pass of opening and closing through UIManage.form, with plain SetActive calls as
 * the baseline. Setup makes its own engine context current, serves prototypes from an in-memory
 * dictionary, and loads and hides each panel once, so the timed calls find panels that already
 * exist. Both benchmarks end with the objects switched off again, so each pass starts from the
 * state the previous one left.
 */
using BenchmarkDotNet.Attributes;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Bench;

/// <summary>Showing and hiding 1,000 cached panels through the framework, against switching the same objects on and off.</summary>
[MemoryDiagnoser]
public class PanelBench
{
    /// <summary>
    /// Neither benchmark sets OperationsPerInvoke, so a reported time covers the whole pass: 500 µs
    /// means 0.5 µs for each panel shown and hidden.
    /// </summary>
    public const int Count = 1000;

    private sealed class Templates : IPanelAssets
    {
        public readonly Dictionary<string, GameObject> ByKey = new();
        public GameObject? Load(string key) => ByKey.GetValueOrDefault(key);
        public void Release(string key) { }
    }

    private EngineContext _ctx = null!;
    private string[] _keys = null!;
    private GameObject[] _objects = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarn-panelbench-" + Environment.ProcessId);
        _ctx = new EngineContext(new EngineOptions { Clock = new ManualClock(), Paths = new EnginePaths(dir, dir, dir) });
        _ctx.MakeCurrent();
        UIManage.ResetState();
        UIManage.IntiValue();
        var templates = new Templates();
        ClientSeams.PanelAssets = templates;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        UIManage.InitFrame();
        _keys = new string[Count];
        _objects = new GameObject[Count];
        for (int i = 0; i < Count; i++)
        {
            var key = "Bench_Prefab_Panel" + i;
            var proto = GameObject.CreatePrototype(key, rectTransform: true);
            var deploy = proto.AddComponent<UIDeploy>();
            deploy.isDynamic = false;
            templates.ByKey[key] = proto;
            _keys[i] = key;
            UIManage.form.LoadUI(key);
            UIManage.form.HideUI(key);
            // Keeps the instance the framework holds, not the prototype, so the baseline switches
            // the same objects that LoadUI and HideUI work on.
            _objects[i] = UIManage.form.GetUIForms(key)!;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UIManage.ResetState();
        _ctx.Dispose();
    }

    [Benchmark]
    public void OpenAndCloseCached()
    {
        var form = UIManage.form;
        foreach (var k in _keys) form.LoadUI(k);
        foreach (var k in _keys) form.HideUI(k);
    }

    [Benchmark(Baseline = true)]
    public void SetActiveOnOff()
    {
        foreach (var o in _objects) o.SetActive(true);
        foreach (var o in _objects) o.SetActive(false);
    }
}
