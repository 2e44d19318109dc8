using Tarn.Engine;

namespace TarnSDK;

/// <summary>The component of the persistent object "GameManage" that forwards the engine's callbacks to the services.</summary>
public sealed class GameDateRuntime : MonoBehaviour
{
    public const string ObjectName = "GameManage";

    public static GameDateRuntime? runtime;

    /// <summary>Before the first scene loads: discovers the services, runs their OnActive, creates "GameManage".</summary>
    public static void OnActive()
    {
        GameDateMethod.caches = GameDateMethod.GetChildClass<GameDateBehaviour>();
        GameDateMethod.Pass(r => r.OnActive, m => m.OnActive());
        GameDateManageInti();
    }

    /// <summary>After the first scene has loaded.</summary>
    public static void OnFinish()
    {
        GameDateMethod.Pass(r => r.OnFinish, m => m.OnFinish());
        GameDateManage.initDateOverEvent?.Invoke();
    }

    /// <summary>Creates the runtime object once; it survives every scene load.</summary>
    public static void GameDateManageInti()
    {
        // A runtime whose world has ended (a disposed engine context) no longer counts.
        if (runtime is null || !runtime.IsAlive)
        {
            var go = new GameObject(ObjectName);
            runtime = go.AddComponent<GameDateRuntime>();
        }
        DontDestroyOnLoad(runtime.GameObject);
    }

    protected override void Awake()
    {
        if (runtime is null || !runtime.IsAlive) runtime = this;
        GameDateMethod.Pass(r => r.OnAwake, m => m.OnAwake());
    }

    protected override void Update() => GameDateMethod.Pass(r => r.OnUpdate, m => m.OnUpdate());

    protected override void LateUpdate() => GameDateMethod.Pass(r => r.OnLateUpdate, m => m.OnLateUpdate());

    protected override void OnApplicationQuit() => GameDateMethod.Pass(r => r.OnQuit, m => m.OnQuit());

    /// <summary>The reset pass: start event, every service's OnDateRest, over event.</summary>
    public void OnDateRest(string sceneName)
    {
        GameDateManage.resetDateStartEvent?.Invoke();
        GameDateMethod.Pass(r => r.OnDateRest, m => m.OnDateRest(sceneName));
        GameDateManage.resetDateOverEventk?.Invoke();
    }

    /// <summary>Forgets the services and the runtime object; for tests that start a fresh process state.</summary>
    internal static void ResetState()
    {
        if (runtime is { IsAlive: true } r && EngineContext.HasCurrent) DestroyImmediate(r.GameObject);
        runtime = null;
        GameDateMethod.caches = null;
        GameDateManage.initDateOverEvent = null;
        GameDateManage.resetDateStartEvent = null;
        GameDateManage.resetDateOverEventk = null;
    }
}

/// <summary>What other code (scripts included) calls of the lifecycle runtime.</summary>
public static class GameDateManage
{
    /// <summary>Raised once after the after-first-scene pass.</summary>
    public static Action? initDateOverEvent;
    /// <summary>Raised at the start of every reset, before any service's OnDateRest.</summary>
    public static Action? resetDateStartEvent;
    /// <summary>Raised at the end of every reset, after every service's OnDateRest.</summary>
    public static Action? resetDateOverEventk;

    /// <summary>Runs the reset pass for the scene that has just become the new start.</summary>
    public static void ResetGame(string sceneName)
    {
        var r = GameDateRuntime.runtime ?? throw new InvalidOperationException("The lifecycle runtime has not been started");
        r.OnDateRest(sceneName);
    }

    /// <summary>The service registered under T's simple class name, or null.</summary>
    public static T? GetSettingScript<T>() where T : class
    {
        if (GameDateMethod.caches is not { } c) return null;
        return c.Item2.TryGetValue(typeof(T).Name, out var m) && m is not null ? (T)(object)m : null;
    }
}
