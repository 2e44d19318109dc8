using Vosk;

/// <summary>Openers of the shop, friends, interaction, home and backpack panels, a delay and a one-integer request.</summary>
public sealed class BarrowTools : Singleton<BarrowTools>
{
    public void IPShopPurchase() => VoskKestTool.Instance.ShowUIPanel("ShopWork_Prefab_ProductList");
    public void WorkShop() => VoskKestTool.Instance.ShowUIPanel("ShopWork_Prefab_Main");
    public void Application() => VoskKestTool.Instance.ShowUIPanel("ShopWork_Prefab_ApplyAdmin");
    public void Friends() => VoskKestTool.Instance.ShowUIPanel("Friends_Prefab_Main");
    public void Interactive() => VoskKestTool.Instance.ShowUIPanel("InteractiveUI_Prefab_UI");
    public void Homework() => VoskKestTool.Instance.ShowUIPanel("Home_Prefab_HomeworldPanel");
    public void Backpack() => VoskKestTool.Instance.ShowUIPanel("Backpack_Prefab_Main");

    public void DelayCall(float delay, Action? action) => MirelEventTool.Instance.DelayCall(delay, action);

    /// <summary>Message <paramref name="id"/> carrying the logged-in user id (0 when there is none).</summary>
    public void SendMessage(int id) =>
        TarnSDK.NetManage.Instance.pack.PushPack(TarnSDK.PacketBuild.Net(id, GMEVoice.UserId is null ? 0 : TarnSDK.PacketBuild.Uid(GMEVoice.UserId)));
}
