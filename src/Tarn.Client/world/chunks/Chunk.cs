using System.Collections;
using System.Globalization;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>The grid cell of a terrain tile.</summary>
public readonly record struct ChunkVector2(int rowNum, int colNum)
{
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}][{1}]", rowNum, colNum);
}

public enum ChunkState { Display = 0, Cache = 1, UnLoad = 2 }

/// <summary>One terrain tile: its template and instance; every change is a job on the serial runner.</summary>
public sealed class Chunk
{
    private readonly ChunkVector2 _tile;
    private readonly string _templateName;
    private readonly bool _hasTerrain;
    private readonly ISerialJobRunner _runner;
    private readonly WorldServices _services;
    private readonly EngineObject? _owner;
    private GameObject? _tileObject;
    // Stays UnLoad: the controller unloads through Unload, so Update never meets an equal state in practice.
    private readonly ChunkState _recordedState = ChunkState.UnLoad;

    /// <param name="owner">The controller whose map holds the tile: once it is destroyed (its scene left), the
    /// tile's queued jobs do nothing, so they cannot create tiles in the next scene.</param>
    public Chunk(ChunkVector2 tile, WorldServices services, EngineObject? owner = null)
    {
        _owner = owner;
        _tile = tile;
        _templateName = TemplateNameOf(tile);
        _hasTerrain = services.IsTerrainListed(_templateName[..^".prefab".Length]);
        _runner = services.JobRunner;
        _services = services;
    }

    /// <summary>"TerrainPrefabs_Prefab_Yd{row+1}_{col+1}.prefab": cells count from 0, names from 1.</summary>
    public static string TemplateNameOf(ChunkVector2 tile) =>
        string.Format(CultureInfo.InvariantCulture, "TerrainPrefabs_Prefab_Yd{0}_{1}.prefab", tile.rowNum + 1, tile.colNum + 1);

    public ChunkVector2 Tile => _tile;
    public string TemplateName => _templateName;
    public bool HasTerrain => _hasTerrain;
    public GameObject? TileObject => _tileObject;
    public bool IsUpdated { get; set; }

    public void Update(ChunkState state)
    {
        if (state == _recordedState)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, " {0} is already {1} ", _tile, state));
            return;
        }
        switch (state)
        {
            case ChunkState.Display: Display(); break;
            case ChunkState.Cache: Cache(); break;
            default: Unload(); break;
        }
    }

    public void Display() => _runner.Excute(LoadJob(true));
    public void Cache() => _runner.Excute(LoadJob(false));
    public void Unload() => _runner.Excute(UnloadJob());

    /// <summary>Show or hide: loads and instantiates the tile first when it has no object yet.</summary>
    private bool Orphaned => _owner is not null && !_owner.IsAlive;

    private IEnumerator LoadJob(bool active)
    {
        if (Orphaned) yield break;
        IsUpdated = false;
        if (!_hasTerrain) { IsUpdated = true; yield break; }
        if (_tileObject is null || !_tileObject.IsAlive)
        {
            _tileObject = null;
            var template = _services.Template(_templateName);
            yield return null;
            if (Orphaned) yield break;
            if (template is not null && template.IsAlive) _tileObject = EngineObject.Instantiate(template);
        }
        _tileObject?.SetActive(active);
        IsUpdated = true;
    }

    private IEnumerator UnloadJob()
    {
        if (Orphaned) yield break;
        IsUpdated = false;
        if (_tileObject is not null) EngineObject.Destroy(_tileObject);
        _tileObject = null;
        yield return null;
        IsUpdated = true;
    }
}
