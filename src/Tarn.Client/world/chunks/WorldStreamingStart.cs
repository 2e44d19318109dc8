using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>
/// The open world's set-up: serves the generated tile templates, then starts the chunk streamer around the player's
/// role (or the landing point) once the scene has started.
/// </summary>
public sealed class WorldStreamingStart : MonoBehaviour
{
    [SerializeField] private Transform? _landingPoint;
    private TerrainTileFactory? _tiles;

    public Transform? LandingPoint { get => _landingPoint; set => _landingPoint = value; }
    public bool Loaded { get; private set; }
    public TerrainTileFactory? Tiles => _tiles;

    protected override void Start()
    {
        var controller = GetComponent<ChunkController>() ?? GameObject.AddComponent<ChunkController>();
        var services = WorldServices.Current;
        _tiles = new TerrainTileFactory(controller);
        var tiles = _tiles;
        services.GeneratedTemplates = name => tiles.Load(name) ?? WorldPropTemplates.Load(name);
        // Which tiles have terrain is the terrain-name table's to say; the tiles read it when they are made.
        services.EnsureTerrainTable();
        controller.Initialize();
        var role = services.PlayerRole();
        var start = role is { IsAlive: true } ? role.Transform.Position : _landingPoint?.Position ?? Transform.Position;
        controller.InitMap(start, () => Loaded = true);
    }
}
