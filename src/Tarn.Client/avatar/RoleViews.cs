using System.Globalization;
using System.Numerics;
using Tarn.Engine;
using TarnSDK;
using Vosk;

public sealed partial class PymTool
{
    /// <summary>Shows the role model <paramref name="role"/> in the role view at <paramref name="target"/>'s place,
    /// dressed as saved in the scene when it is the player's own information.</summary>
    public void ChangeView(GameObject target, int role)
    {
        var inv = CultureInfo.InvariantCulture;
        var kest = VoskKestTool.Instance;
        kest.CreateThirdPersonEnvironment();
        var at = RoleViewPoint(target.Transform);
        GameObject? model = kest.SpawnThirdModel(string.Format(inv, "RoleView_Prefab_{0}.prefab", role), at);
        var own = int.TryParse(Player.userID, NumberStyles.Integer, inv, out var uid) && uid == Player.PersonInfoPanerUserID;
        if (!own || Player.castingRole > ManRole || model is null) return;
        var dress = outfitDataList;
        if (UtilityPym.ListIsDefault(dress, 0)) return;
        var water = Player.castingRole < WomanRole;
        if (water ? dress!.Count > 1 : dress!.Count < 4) return;
        var item = water ? dress[0] : dress[1];
        var row = OutfitTable.GetDressModelData(item);
        if (!water && (item == 0 || row is { SuitList: not "0" }))
        {
            var shelf = Player.castingRole == WomanRole ? "WomanViewReloading_Prefab_Shelf.prefab" : "ManViewReloading_Prefab_Shelf.prefab";
            model = kest.SpawnThirdModel(shelf, at);
            for (int i = 0; i < dress.Count - 1; i++) ChangeModel(i + 1, OutfitTable.GetItemID(dress[i], i + 1), model);
            return;
        }
        if (row is null) return;
        if (water) kest.SpawnThirdModel(string.Format(inv, "WaterViewReloading_Prefab_{0}{1}.prefab", Player.castingRole, item), at);
        else if (Player.castingRole == WomanRole && row.Sex is "10" or "1") kest.SpawnThirdModel(string.Format(inv, "WomanViewReloading_Prefab_{0}.prefab", item), at);
        else if (Player.castingRole == ManRole && row.Sex is "11" or "1") kest.SpawnThirdModel(string.Format(inv, "ManViewReloading_Prefab_{0}.prefab", item), at);
    }
}

/// <summary>Turns the model of a role view when the player drags across the view with the left button.</summary>
public sealed class RoleDisplay : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float DragReach = 300;

    public GameObject? roleObj;
    public Vector2 dragSum;
    public float maxDragX;
    public float minDragX;

    private bool _started;

    protected override void Update()
    {
        if (_started) return;
        _started = true;
        maxDragX = Transform.Position.X + DragReach;
        minDragX = Transform.Position.X - DragReach;
    }

    public void OnBeginDrag(PointerEventData e) => dragSum = Vector2.Zero;

    public void OnEndDrag(PointerEventData e) => dragSum = Vector2.Zero;

    public void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (GetComponent<RectTransform>() is not { } rect) return;
        // Screen canvases lie in screen points; only a world-space canvas needs the event's camera.
        var cam = GetComponentInParent<Canvas>()?.RootCanvas.RenderMode == RenderMode.WorldSpace ? e.PressEventCamera : null;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, e.Position, cam, out var world)) return;
        if (world.X > maxDragX || world.X < minDragX) return;
        dragSum += e.Delta;
        if (MathF.Abs(dragSum.X) <= MathF.Abs(dragSum.Y)) return;
        roleObj = roleObj is { IsAlive: true } ? roleObj : UtilityPym.FindRoleObj();
        roleObj?.Transform.Rotate(Vector3.UnitY, -e.Delta.X, Space.Self);
    }
}

/// <summary>The icon of one medal.</summary>
public sealed class OrderItem : MonoBehaviour
{
    public Image? medalImage;

    public int OrderId { get; set; }

    /// <summary>Shows the icon of medal <paramref name="id"/>; an unknown medal hides the image.</summary>
    public void RefShow(int id)
    {
        OrderId = id;
        medalImage ??= GetComponent<Image>();
        if (medalImage is null) return;
        if (MedalTable.GetMedalData(id) is not { } row)
        {
            medalImage.GameObject.SetActive(false);
            return;
        }
        // Bundle names are lower case where bundles are built; the shipped ones keep the table's case.
        var bundle = row.BundleName.ToLowerInvariant();
        if (!File.Exists(AssetBundleLoad.BundlePath(bundle))) bundle = row.BundleName;
        var asset = AssetBundleSDK.Instance.updataManage.LoadAsset(bundle, row.AssetName, typeof(Sprite));
        medalImage.Sprite = asset as Sprite;
        medalImage.GameObject.SetActive(true);
    }
}
