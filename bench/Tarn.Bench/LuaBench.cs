using System.Text;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Bench;

/// <summary>
/// One frame of 1,000 objects whose bound script counts in `update`, against a bare Lua state calling the same
/// `update` 1,000 times from C# (the bound of a call into Lua, no engine), a loop inside Lua doing the same calls,
/// and 1,000 C# behaviours doing the same.
/// </summary>
[MemoryDiagnoser]
public class LuaBench
{
    public const int Count = 1_000;

    private sealed class Counter : MonoBehaviour
    {
        public long N;
        protected override void Update() => N++;
    }

    private EngineContext _lua = null!, _plain = null!;
    private NLua.Lua _raw = null!;
    private int _update, _loop;
    private ManualClock _luaClock = null!, _plainClock = null!;

    private static EngineContext NewContext(ManualClock clock)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarn-bench-lua-" + Environment.ProcessId);
        var ctx = new EngineContext(new EngineOptions { Clock = clock, Paths = new EnginePaths(dir, dir, dir) });
        ctx.MakeCurrent();
        return ctx;
    }

    [GlobalSetup]
    public void Setup()
    {
        _luaClock = new ManualClock();
        _lua = NewContext(_luaClock);
        GameDateModules.Declared = [typeof(LuaSetting)];
        LuaSetting.ScriptSource = _ => Encoding.UTF8.GetBytes("n = 0 function update() n = n + 1 end");
        GameDateRuntime.OnActive();
        NetManage.Instance.IntiNet(true);
        var proto = GameObject.CreatePrototype("Scripted");
        proto.AddComponent<LuaBindVell>().luaFile = "counter";
        for (int i = 0; i < Count; i++) EngineObject.Instantiate(proto);

        _plainClock = new ManualClock();
        _plain = NewContext(_plainClock);
        for (int i = 0; i < Count; i++) new GameObject("c" + i).AddComponent<Counter>();
        for (int i = 0; i < 3; i++) { ScriptFrame(); CSharpFrame(); }

        _raw = new NLua.Lua();
        _raw.DoString("n = 0 function update() n = n + 1 end");
        var state = _raw.State;
        state.GetGlobal("update");
        _update = state.Ref(KeraLua.LuaRegistry.Index);
        state.LoadString($"for i = 1, {Count} do update() end");
        _loop = state.Ref(KeraLua.LuaRegistry.Index);
    }

    /// <summary>C# calling the script's `update` once per object through the Lua API, as a binding must at least.</summary>
    [Benchmark]
    public void RawLuaCalls()
    {
        var state = _raw.State;
        for (int i = 0; i < Count; i++)
        {
            state.RawGetInteger(KeraLua.LuaRegistry.Index, _update);
            state.PCall(0, 0, 0);
        }
    }

    /// <summary>The same calls from a loop inside Lua: what the calls cost without crossing from C#.</summary>
    [Benchmark]
    public void LuaLoop()
    {
        var state = _raw.State;
        state.RawGetInteger(KeraLua.LuaRegistry.Index, _loop);
        state.PCall(0, 0, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.MakeCurrent();
        GameDateRuntime.ResetState();
        GameDateModules.Declared = GameDateModules.Default;
        _lua.Dispose();
        _plain.Dispose();
        _raw.Dispose();
    }

    [Benchmark]
    public void ScriptFrame()
    {
        _lua.MakeCurrent();
        _luaClock.Advance(1f / 60f);
        _lua.RunFrame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void CSharpFrame()
    {
        _plain.MakeCurrent();
        _plainClock.Advance(1f / 60f);
        _plain.RunFrame(1f / 60f);
    }
}
