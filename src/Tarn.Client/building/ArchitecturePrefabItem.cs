using Tarn.Engine;

/// <summary>A placed architecture piece under a layout's root object, with its row of the architecture table.</summary>
public sealed partial class ArchitecturePrefabItem : MonoBehaviour
{
    public ArchitectureData? architectureData;
}
