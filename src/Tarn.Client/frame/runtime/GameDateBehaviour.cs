namespace TarnSDK;

/// <summary>
/// Base of the game-wide services driven by the runtime object "GameManage". A service's hook runs only when its
/// class overrides it.
/// </summary>
public abstract class GameDateBehaviour
{
    /// <summary>Start-up, before the first scene loads.</summary>
    public virtual void OnActive() { }

    /// <summary>Start-up, after the first scene has loaded.</summary>
    public virtual void OnFinish() { }

    /// <summary>Creation of the runtime object.</summary>
    public virtual void OnAwake() { }

    /// <summary>Late in every frame.</summary>
    public virtual void OnLateUpdate() { }

    /// <summary>A scene has become the new start (<see cref="GameDateManage.ResetGame"/>).</summary>
    public virtual void OnDateRest(string sceneName) { }

    /// <summary>Application quit.</summary>
    public virtual void OnQuit() { }

    /// <summary>Every frame.</summary>
    public virtual void OnUpdate() { }
}

/// <summary>Which hooks a service overrides; each flag is named exactly like its hook.</summary>
public sealed class GameDateOvrrideResult
{
    public bool OnActive { get; set; }
    public bool OnFinish { get; set; }
    public bool OnAwake { get; set; }
    public bool OnUpdate { get; set; }
    public bool OnLateUpdate { get; set; }
    public bool OnDateRest { get; set; }
    public bool OnQuit { get; set; }
}
