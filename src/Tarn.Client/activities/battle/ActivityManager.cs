/*
 * Decides when the bomb-throwing panel is on screen and moves the local player to the island. Both
 * classes are singletons created on first use, and ResetState drops the instance so the next
 * access builds a fresh one.
 */
using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>Shows or removes the bomb-throwing activity's panel, following the activity flag and the riding state.</summary>
public sealed class IsInActivityTime
{
    public const string ThrowBombPanel = "Bomb_prefab_activityThrowBomb";

    private static IsInActivityTime? s_instance;
    public static IsInActivityTime Instance => s_instance ??= new IsInActivityTime();

    public static void ResetState() => s_instance = null;

    public void ShowThrowBombUI()
    {
        if (Player.isChecked && Player.ActivityTime == 1) Vosk.VoskKestTool.Instance.ShowUIPanel(ThrowBombPanel);
    }

    public void DestroyThrowBombUI() => UIManage.form.DestroyUI(ThrowBombPanel);

    public void CurSceneIsCanThrowBomb()
    {
        if (!Vosk.VoskKestTool.Instance.IsUserPlayTool()) return;
        // With ActivityTime 1, a player on foot gets the panel and a riding one loses it; a
        // missing or destroyed vehicle manager counts as not riding.
        if (Player.ActivityTime != 1 || (VehiclePhotonManager.instance is { IsAlive: true } v && v.isRide)) DestroyThrowBombUI();
        else ShowThrowBombUI();
    }
}

/// <summary>Sends the local player to the island battle area.</summary>
public sealed class ActivityManager
{
    public const string BattlePanel = IslandControlPanel.PanelName;

    private static ActivityManager? s_instance;
    public static ActivityManager Instance => s_instance ??= new ActivityManager();

    public static void ResetState() => s_instance = null;

    /// <summary>Where the local player stood before the last trip to the island area.</summary>
    public Vector3 GoToIslandPos;

    public void ToHaidao()
    {
        if (PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return;
        var random = IslandBaseInfo.Random;
        // A draw of 0.5 gives x = -56 + 0.5 * 90.7 = -10.65.
        var x = IslandBaseInfo.Uniform(random, -56f, 34.7f);
        var z = IslandBaseInfo.Uniform(random, -6.1f, 6f);
        // Must be read before the move below, or it would record the island point instead.
        GoToIslandPos = avatar.Transform.Position;
        avatar.Transform.Position = new Vector3(x, 10, z);
        // Clears the speed carried over from the old place, which would otherwise push the avatar
        // on after the jump.
        if (avatar.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
        ControlManage.instance?.setplayerPrafeb(avatar);
        ControlManage.instance?.characterMovement?.cCameraFollow?.PlayerInitSetting();
        Vosk.VoskKestTool.Instance.ShowUIPanel(BattlePanel);
    }
}
