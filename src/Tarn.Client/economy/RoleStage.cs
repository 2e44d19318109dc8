using Tarn.Engine;

/// <summary>One owned product usable as role-stage material.</summary>
public sealed class RoleStageData
{
    public int productId;
    public string productName;
    /// <summary>Stage colour number 1 to 9, or 0.</summary>
    public int type;
    /// <summary>Chosen by the player.</summary>
    public bool isSure;

    public RoleStageData(int productId, string productName, int type, bool isSure)
    {
        this.productId = productId;
        this.productName = productName;
        this.type = type;
        this.isSure = isSure;
    }
}

/// <summary>One row of the stage-material grid: up to seven entries.</summary>
public sealed class RoleStageRowData
{
    public const int RowLength = 7;

    public List<RoleStageData> waterItemData;

    public RoleStageRowData(List<RoleStageData> waterItemData) => this.waterItemData = waterItemData;
}

/// <summary>The recycled grid of owned stage materials: the target stage's merge rule and the player's choice.</summary>
public sealed class RoleStateCompoundScrollView : MonoBehaviour
{
    /// <summary>Merge rule of the target stage.</summary>
    public int currentRoleStage;
    /// <summary>The entries the player chose, in choice order.</summary>
    public List<RoleStageData> sureRoleStageData = new();
    public LoopDataSystem<RoleStageRowData> roleStageRowData = new();
}
