/*
 * Checks how the GameDate runtime finds services, runs their hooks in passes and ends or survives
 * failures. Small service classes write each hook call to the static Journal, and the tests
 * compare that list with the expected order. The constructor puts those classes in
 * GameDateModules.Declared before any start-up, which is the list the runtime builds its services
 * from. Start-up is OnActive followed by OnFinish; after that, host steps drive the update passes,
 * ResetGame the reset pass and DoQuit the quit pass.
 */
using Tarn.Engine;
using Tarn.Testing;
using TarnSDK;

namespace Tarn.Client.Tests.Frame;

public static class Journal
{
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Holds the full text of the call that should throw, including any scene name, as in
    /// "A.OnDateRest Main". Null makes no hook fail.
    /// </summary>
    public static string? FailIn;
    public static void Add(string call)
    {
        // Recorded before the throw, so a failing hook still appears in the list.
        Calls.Add(call);
        if (call == FailIn) throw new InvalidOperationException("hook failed: " + call);
    }
}

/// <summary>
/// Overrides each hook the passes look for, so its "A." entries mark where a pass begins.
/// </summary>
public sealed class EveryHook : GameDateBehaviour
{
    public override void OnActive() => Journal.Add("A.OnActive");
    public override void OnFinish() => Journal.Add("A.OnFinish");
    public override void OnAwake() => Journal.Add("A.OnAwake");
    public override void OnUpdate() => Journal.Add("A.OnUpdate");
    public override void OnLateUpdate() => Journal.Add("A.OnLateUpdate");
    public override void OnDateRest(string sceneName) => Journal.Add("A.OnDateRest " + sceneName);
    public override void OnQuit() => Journal.Add("A.OnQuit");
}

public sealed class UpdateOnly : GameDateBehaviour
{
    public override void OnUpdate() => Journal.Add("U.OnUpdate");
}

/// <summary>
/// Only its constructor writes to the journal, which shows that a service without hooks is still
/// created.
/// </summary>
public sealed class NoHooks : GameDateBehaviour
{
    public NoHooks() => Journal.Add("N.ctor");
}

public sealed class ResetAndQuit : GameDateBehaviour
{
    public override void OnDateRest(string sceneName) => Journal.Add("R.OnDateRest " + sceneName);
    public override void OnQuit() => Journal.Add("R.OnQuit");
    public override void OnActive() => Journal.Add("R.OnActive");
}

// Derives from a service: not a direct subclass, so never discovered.
public class Middle : GameDateBehaviour
{
    public override void OnUpdate() => Journal.Add("M.OnUpdate");
}

/// <summary>
/// It is put in the declared list on purpose, so its absence from the services comes from the
/// direct-subclass rule and not from being left out.
/// </summary>
public sealed class GrandChild : Middle
{
    public override void OnActive() => Journal.Add("G.OnActive");
}

[Collection(FrameCollection.Name)]
public sealed class GameDateRuntimeTests : IDisposable
{
    private readonly ClientFixture _client = new();

    private HeadlessHost Host => _client.Host;

    public GameDateRuntimeTests()
    {
        // The journal is static and outlives a test, while xUnit builds a new instance of this
        // class for each one, so clearing here gives every test an empty list.
        Journal.Calls.Clear();
        Journal.FailIn = null;
        // The order matters: passes visit the services in this order, and the expected lists rely
        // on it.
        GameDateModules.Declared = [typeof(EveryHook), typeof(GrandChild), typeof(UpdateOnly), typeof(NoHooks), typeof(ResetAndQuit)];
    }

    public void Dispose()
    {
        // Cleared before the client is disposed, so that no hook called while it closes can throw
        // on purpose.
        Journal.FailIn = null;
        _client.Dispose();
    }

    private void Start()
    {
        GameDateRuntime.OnActive();
        GameDateRuntime.OnFinish();
    }

    [Fact]
    public void Each_pass_reaches_only_the_services_that_override_its_hook_in_declaration_order()
    {
        var over = 0;
        GameDateManage.initDateOverEvent += () => { over++; Journal.Add("initDateOver"); };
        GameDateRuntime.OnActive();
        // The constructor entry comes first because the services are created before any hook runs.
        // OnAwake is a pass of its own, so A.OnAwake follows R.OnActive instead of directly
        // following A.OnActive.
        Assert.Equal(["N.ctor", "A.OnActive", "R.OnActive", "A.OnAwake"], Journal.Calls);

        Journal.Calls.Clear();
        GameDateRuntime.OnFinish();
        Assert.Equal(["A.OnFinish", "initDateOver"], Journal.Calls);

        Journal.Calls.Clear();
        Host.Step();
        // The late pass starts only after the whole update pass, so U.OnUpdate comes before
        // A.OnLateUpdate.
        Assert.Equal(["A.OnUpdate", "U.OnUpdate", "A.OnLateUpdate"], Journal.Calls);

        Journal.Calls.Clear();
        Host.Context.DoQuit();
        Assert.Equal(["A.OnQuit", "R.OnQuit"], Journal.Calls);
        // Checked at the end, to show that neither a frame nor the quit raises the event again.
        Assert.Equal(1, over);
    }

    [Fact]
    public void A_reset_runs_between_its_start_and_over_events()
    {
        Start();
        GameDateManage.resetDateStartEvent += () => Journal.Add("start");
        GameDateManage.resetDateOverEventk += () => Journal.Add("over");
        Journal.Calls.Clear();
        GameDateManage.ResetGame("FreshVillage");
        Assert.Equal(["start", "A.OnDateRest FreshVillage", "R.OnDateRest FreshVillage", "over"], Journal.Calls);
    }

    /// <summary>
    /// The names must equal the property names of GameDateOvrrideResult, because the test compares
    /// the two sets as text.
    /// </summary>
    public static TheoryData<Type, string[]> HookTables => new()
    {
        { typeof(EveryHook), ["OnActive", "OnFinish", "OnAwake", "OnUpdate", "OnLateUpdate", "OnDateRest", "OnQuit"] },
        { typeof(UpdateOnly), ["OnUpdate"] },
        { typeof(NoHooks), [] },
        { typeof(ResetAndQuit), ["OnActive", "OnDateRest", "OnQuit"] },
        { typeof(GameSetting), ["OnActive", "OnQuit"] },
    };

    [Theory]
    [MemberData(nameof(HookTables))]
    public void Overridden_hooks_are_found_by_name(Type module, string[] hooks)
    {
        var r = GameDateMethod.Overrides(module);
        // Collects the names of the properties that are true. Both sides are sorted before
        // comparing, since reflection promises no particular property order.
        var set = typeof(GameDateOvrrideResult).GetProperties().Where(p => (bool)p.GetValue(r)!).Select(p => p.Name);
        Assert.Equal(hooks.Order(), set.Order());
    }

    // The services of the client and the hooks each overrides, in the order every pass runs them.
    private static readonly (string name, string[] hooks)[] ClientServices =
    [
        ("LuaSetting", ["OnActive", "OnLateUpdate"]),
        ("AssetsCheckSDK", ["OnActive"]),
        ("GameSystemInit", ["OnActive", "OnDateRest"]),
        ("AssetsSetting", ["OnActive"]),
        ("CSVSetting", ["OnActive"]),
        ("GameSetting", ["OnActive", "OnQuit"]),
        ("NetSetting", ["OnUpdate", "OnDateRest", "OnQuit"]),
        ("ProcessDeepLinkMngr", ["OnActive"]),
    ];

    [Fact]
    public void The_client_registration_list_keeps_the_service_order_and_hook_sets()
    {
        var listed = GameDateModules.Default;
        var order = ClientServices.Select(s => s.name).ToList();
        // Maps each registered type to its position in ClientServices, with -1 for a name the
        // table lacks. The list may leave services out but not reorder them: GameSystemInit then
        // NetSetting gives 2, 6 and passes, while the reverse gives 6, 2 and fails.
        var indexes = listed.Select(t => order.IndexOf(t.Name)).ToList();
        Assert.DoesNotContain(-1, indexes);
        Assert.Equal(indexes.Order(), indexes);
        foreach (var t in listed)
        {
            // Discovery takes direct subclasses only, so a registered type with any other base
            // would be dropped without a sign.
            Assert.Equal(typeof(GameDateBehaviour), t.BaseType);
            var r = GameDateMethod.Overrides(t);
            var set = typeof(GameDateOvrrideResult).GetProperties().Where(p => (bool)p.GetValue(r)!).Select(p => p.Name);
            Assert.Equal(ClientServices.Single(s => s.name == t.Name).hooks.Order(), set.Order());
        }
    }

    [Fact]
    public void Services_are_looked_up_by_class_name_and_a_grandchild_is_never_discovered()
    {
        Start();
        var table = GameDateMethod.caches!.Value.Item1;
        // The table's keys are the service instances themselves, in declaration order and without
        // GrandChild.
        Assert.Equal([typeof(EveryHook), typeof(UpdateOnly), typeof(NoHooks), typeof(ResetAndQuit)], table.Keys.Select(k => k.GetType()));
        Assert.Same(table.Keys.OfType<NoHooks>().Single(), GameDateManage.GetSettingScript<NoHooks>());
        Assert.Null(GameDateManage.GetSettingScript<GrandChild>());
        // A type that is no service at all gives null too, not an exception.
        Assert.Null(GameDateManage.GetSettingScript<string>());
        Assert.DoesNotContain(Journal.Calls, c => c.StartsWith("G.", StringComparison.Ordinal) || c.StartsWith("M.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_runtime_object_is_made_once_and_survives_scene_loads()
    {
        Host.Context.Scenes.Register("Next", _ => { });
        Start();
        var first = GameDateRuntime.runtime!;
        // A second call while the object is alive must keep it; a second object would run each
        // update pass twice.
        GameDateRuntime.GameDateManageInti();
        Assert.Same(first, GameDateRuntime.runtime);
        Assert.Single(Host.Context.Scenes.FindObjectsOfType<GameDateRuntime>(true));

        SceneManager.LoadScene("Next");
        Host.Step();
        Assert.True(first.IsAlive);
        Assert.Equal(GameDateRuntime.ObjectName, first.GameObject.Name);
        Assert.True(first.GameObject.Scene!.IsPersistent);
        // Cleared after the scene change, so the update found below must come from a frame in the
        // new scene.
        Journal.Calls.Clear();
        Host.Step();
        Assert.Contains("U.OnUpdate", Journal.Calls);
    }

    [Fact]
    public void A_failing_hook_ends_its_pass()
    {
        Start();
        Journal.FailIn = "A.OnUpdate";
        Journal.Calls.Clear();
        Host.Step();
        // The exception stops the update pass before U.OnUpdate, yet the late pass of the same
        // frame still runs and the host's step does not throw.
        Assert.Equal(["A.OnUpdate", "A.OnLateUpdate"], Journal.Calls);

        Journal.FailIn = "A.OnDateRest Main";
        var over = false;
        GameDateManage.resetDateOverEventk += () => over = true;
        // Unlike a frame, a reset passes the exception on to its caller, and the over event is not
        // raised.
        Assert.Throws<InvalidOperationException>(() => GameDateManage.ResetGame("Main"));
        Assert.False(over);
    }

    [Fact]
    public void A_failing_start_up_leaves_no_runtime_object()
    {
        Journal.FailIn = "A.OnActive";
        // The exception reaches the caller, the services after the failing one are not activated
        // and no runtime is kept. A reset asked for afterwards throws as well.
        Assert.Throws<InvalidOperationException>(GameDateRuntime.OnActive);
        Assert.DoesNotContain("R.OnActive", Journal.Calls);
        Assert.Null(GameDateRuntime.runtime);
        Assert.Throws<InvalidOperationException>(() => GameDateManage.ResetGame("Main"));
    }

    [Fact]
    public void The_client_services_open_the_log_in_the_data_folder_and_close_it_at_quit()
    {
        // Swaps the test services for the client's own list; this must come before Start, which
        // builds the services from it.
        GameDateModules.Declared = GameDateModules.Default;
        Start();
        Assert.Equal(Path.Combine(Host.DataFolder, "Log.txt"), LogManage.OpenPath);
        Assert.NotNull(GameDateManage.GetSettingScript<GameSetting>()!.logManage);
        // A fresh unique text, so a match in the log can only come from this run. The file is read
        // after the quit, which closes the log.
        var marker = Guid.NewGuid().ToString("N");
        Log.Write(marker, Level.Log, TarnSDK.LogType.debug);
        Host.Context.DoQuit();
        Assert.False(LogManage.IsOpen);
        Assert.Contains(marker, File.ReadAllText(Path.Combine(Host.DataFolder, "Log.txt")));
    }

    [Fact]
    public void A_new_world_gets_its_own_runtime_object_when_the_old_one_has_ended()
    {
        Start();
        var old = GameDateRuntime.runtime!;
        using var next = new HeadlessHost();
        // The old world is disposed before the new one becomes current. The static runtime field
        // then still refers to a dead object, so the next call must check that it is alive and not
        // merely that it is set.
        Host.Context.Dispose();
        next.Context.MakeCurrent();
        Assert.False(old.IsAlive);
        GameDateRuntime.GameDateManageInti();
        Assert.NotSame(old, GameDateRuntime.runtime);
        Journal.Calls.Clear();
        next.Step();
        Assert.Contains("U.OnUpdate", Journal.Calls);
    }

    [Fact]
    public void A_data_folder_that_cannot_hold_the_log_leaves_the_services_running()
    {
        GameDateModules.Declared = [typeof(GameSetting), typeof(UpdateOnly)];
        Directory.CreateDirectory(Path.Combine(Host.DataFolder, "Log.txt")); // a folder where the file should be
        Start();
        // The log stays closed, but the failure does not stop start-up as a throwing hook would.
        Assert.False(LogManage.IsOpen);
        Assert.NotNull(GameDateRuntime.runtime);
        Journal.Calls.Clear();
        Host.Step();
        // GameSetting overrides no update hook, so one entry is the whole pass.
        Assert.Equal(["U.OnUpdate"], Journal.Calls);
        // Quitting must also work when no log was ever opened.
        Host.Context.DoQuit();
    }
}
