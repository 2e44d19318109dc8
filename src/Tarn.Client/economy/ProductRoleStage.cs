namespace Vosk;

/// <summary>A role-stage merge request: the rule and the chosen products.</summary>
public sealed class ProductRoleStage
{
    public int mergeId;
    public List<int> productIds = new();
}
