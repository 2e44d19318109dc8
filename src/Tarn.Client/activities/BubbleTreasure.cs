using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

/// <summary>
/// The treasure bubbles of the flight channel: a 5 × 5 grid laid out round the flying player, caught with the capture
/// button. A catch is reported (1031) for the bubble targeted at the press; the server's grant pops that bubble.
/// </summary>
public sealed class BubbleTreasure : Singleton<BubbleTreasure>
{
    public const string TemplateAddress = "Bubble.prefab";
    public const int CatchRequest = 1031;
    public const int Count = 25;

    /// <summary>The bubbles alive now.</summary>
    public static readonly List<GameObject> TreasureList = new();
    /// <summary>The grid points of the bubbles laid out.</summary>
    public static readonly List<Vector3> bubblePositions = new();
    /// <summary>The bubble whose catch was reported last and is waiting for the server's answer.</summary>
    public static GameObject? pendingBubble;
    /// <summary>Each bubble's grid slot (0–24), which the catch report names.</summary>
    private static readonly Dictionary<GameObject, int> s_slots = new();

    internal static void ResetState()
    {
        TreasureList.Clear();
        bubblePositions.Clear();
        s_slots.Clear();
        pendingBubble = null;
    }

    public GameObject? bubbleTemplate;

    /// <summary>The height bonus of the player's compound: 4 for 14, 8 for 15.</summary>
    public static float HeightBonus(int compound) => compound switch { 14 => 4, 15 => 8, _ => 0 };

    /// <summary>Grid point <paramref name="i"/> (0–24) round <paramref name="centre"/>: x −50…70 by 30, z −90…70 by 40.</summary>
    public static Vector3 GridPoint(int i, Vector3 centre, float height) =>
        new(centre.X + i / 5 * 30 - 50, height, centre.Z + i % 5 * 40 - 90);

    /// <summary>Lays out the bubbles at the flying player's height and makes the capture button the bubble catcher. A
    /// second call replaces the bubbles of the first.</summary>
    public static void CreateTreasure()
    {
        ClearAllBubble();
        var centre = PlayerPhotonManager.LocalPlayerInstance is { IsAlive: true } avatar ? avatar.Transform.Position : Vector3.Zero;
        var height = centre.Y + HeightBonus(Player.currentCompound);
        for (int i = 0; i < Count; i++) bubblePositions.Add(GridPoint(i, centre, height));

        var functions = FunctionalSystem.Instance;
        var function = new BubbleTreasuteFunction();
        functions.SetCurrentFunction(function, null);
        var self = Instance;
        self.bubbleTemplate ??= AssetsManage.Instance.LoadAsset<GameObject>(TemplateAddress);
        if (self.bubbleTemplate is { } template)
            for (int i = 0; i < bubblePositions.Count; i++)
            {
                var bubble = EngineObject.Instantiate(template, bubblePositions[i], Quaternion.Identity);
                TreasureList.Add(bubble);
                s_slots[bubble] = i;
            }
        SearchSystem.FillButton(function);
        functions.SetBtnCallback(SendCatch);
    }

    /// <summary>Reports the catch of the bubble the capture button targets now, naming its grid slot plus one (the
    /// server grants each bubble once).</summary>
    private static void SendCatch()
    {
        if (ControlManage.instance?.characterMovement?.searchSystem?.searchObj is not { IsAlive: true } bubble || !TreasureList.Contains(bubble)) return;
        pendingBubble = bubble;
        var tool = MirelEventTool.Instance;
        var slot = s_slots.TryGetValue(bubble, out var s) ? s + 1 : 0;
        PacketBuild.DefaultPack().PushPack(PacketBuild.Net(CatchRequest, PacketBuild.VoiceUid(), tool.VehicleOwnerId, tool.VehicleType, slot));
    }

    /// <summary>Removes every bubble.</summary>
    public static void ClearAllBubble()
    {
        foreach (var b in TreasureList)
            if (b.IsAlive) EngineObject.Destroy(b);
        TreasureList.Clear();
        bubblePositions.Clear();
        s_slots.Clear();
        pendingBubble = null;
    }

    /// <summary>Drops the bubble from the list and destroys it.</summary>
    public static void Catch(GameObject? obj)
    {
        if (obj is null) return;
        TreasureList.Remove(obj);
        s_slots.Remove(obj);
        if (obj == pendingBubble) pendingBubble = null;
        if (obj.IsAlive) EngineObject.Destroy(obj);
    }

    /// <summary>The pop of a granted catch: the bubble reported bursts and, 0.5 s later, is picked up with "拾取成功！".
    /// Nothing happens when that bubble is gone meanwhile.</summary>
    public static void CatchBubble()
    {
        if (pendingBubble is not { IsAlive: true } bubble) return;
        pendingBubble = null;
        if (bubble.Transform.ChildCount > 1)
        {
            bubble.Transform.GetChild(0).GameObject.SetActive(false);
            bubble.Transform.GetChild(1).GameObject.SetActive(true);
        }
        MirelEventTool.Instance.DelayCall(0.5f, () =>
        {
            if (!bubble.IsAlive) return;
            Catch(bubble);
            PopUpWindowTool.Instance.ShowPopUpWindow("拾取成功！");
        });
    }
}
