using System.Collections;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>
/// Keeps a window of terrain tiles around the player: the 3 by 3 block around the player's tile shown, a ring around
/// it loaded but hidden, every other tile destroyed. All tile changes go through the serial job runner.
/// </summary>
public sealed class ChunkController : MonoBehaviour
{
    [SerializeField] private float _originX = 4608f;
    [SerializeField] private float _originZ = 7936f;
    [SerializeField] private int _colOffset = 14;
    [SerializeField] private int _rowOffset = 1;
    [SerializeField] private int _row = 32;
    [SerializeField] private int _col = 32;
    [SerializeField] private float _chunkLength = 256f;

    private Dictionary<ChunkVector2, Chunk>? _chunkMap = new();
    private Transform? _player;
    private ChunkVector2 _currentTile;
    private List<ChunkVector2>? _currentChunkList = new();
    private List<ChunkVector2> _windowList = new();
    private readonly List<ChunkVector2> _handledList = new();
    private bool _isInitializationFinished;
    private WaitForEndOfFrame? _endOfFrameWait;
    private readonly WaitForSeconds _settleWait = new(3f);

    private sealed class InstanceSlot { public ChunkController? Value; }

    /// <summary>The scene's controller, found once and kept.</summary>
    public static ChunkController? instance
    {
        get
        {
            var slot = EngineContext.Current.Service(_ => new InstanceSlot());
            if (slot.Value is { IsAlive: true }) return slot.Value;
            return slot.Value = FindObjectOfType<ChunkController>();
        }
    }

    public float OriginX { get => _originX; set => _originX = value; }
    public float OriginZ { get => _originZ; set => _originZ = value; }
    public int ColOffset { get => _colOffset; set => _colOffset = value; }
    public int RowOffset { get => _rowOffset; set => _rowOffset = value; }
    public int Rows { get => _row; set => _row = value; }
    public int Cols { get => _col; set => _col = value; }
    public float ChunkLength { get => _chunkLength; set => _chunkLength = value; }

    public bool IsInitializationFinished => _isInitializationFinished;
    public ChunkVector2 CurrentTile => _currentTile;
    public IReadOnlyList<ChunkVector2> CurrentChunkList => (IReadOnlyList<ChunkVector2>?)_currentChunkList ?? [];
    public Chunk? GetChunk(ChunkVector2 tile) => _chunkMap is not null && _chunkMap.TryGetValue(tile, out var c) ? c : null;

    public void Initialize()
    {
        _isInitializationFinished = false;
        _chunkMap ??= new Dictionary<ChunkVector2, Chunk>();
        var services = WorldServices.Current;
        for (int r = 0; r < _row; r++)
            for (int c = 0; c < _col; c++)
            {
                var tile = new ChunkVector2(r, c);
                _chunkMap[tile] = new Chunk(tile, services, this);
            }
    }

    /// <summary>
    /// The tile of a position, y ignored. Truncation toward zero is kept: the tile templates are placed by it, so the
    /// column at the origin and the row at the origin are each two tiles wide.
    /// </summary>
    public ChunkVector2 GetcurrentChunkVector(Vector3 position)
    {
        int col = _colOffset + (int)((_originX - position.X) / _chunkLength);
        int row = _rowOffset + (int)((_originZ - position.Z) / _chunkLength);
        return new ChunkVector2(row, col);
    }

    public bool IsChange(ChunkVector2 tile)
    {
        if (tile == _currentTile) return false;
        _currentTile = tile;
        return true;
    }

    /// <summary>The first load around a position; streaming starts once it has ended and <paramref name="onLoaded"/> ran.</summary>
    public void InitMap(Vector3 position, Action? onLoaded)
    {
        _isInitializationFinished = false;
        _currentTile = GetcurrentChunkVector(position);
        _windowList = GetActualChunkList(_currentTile);
        InitializeUpdateChunkList(_windowList, _currentTile, onLoaded);
    }

    /// <summary>
    /// The window of a centre tile, clipped to the grid: rows and columns from −2 to +2 (25 tiles inside the grid), so
    /// the ring of hidden tiles reaches as far on every side as the wanted-state rule asks.
    /// </summary>
    public List<ChunkVector2> GetActualChunkList(ChunkVector2 centre)
    {
        var list = new List<ChunkVector2>(25);
        for (int dr = -2; dr <= 2; dr++)
            for (int dc = -2; dc <= 2; dc++)
            {
                int r = centre.rowNum + dr, c = centre.colNum + dc;
                if (r >= 0 && r < _row && c >= 0 && c < _col) list.Add(new ChunkVector2(r, c));
            }
        return list;
    }

    public static ChunkState GetChunkStateByRelativePosition(ChunkVector2 tile, ChunkVector2 centre)
    {
        int dRow = Math.Abs(tile.rowNum - centre.rowNum), dCol = Math.Abs(tile.colNum - centre.colNum);
        if (dRow > 2 || dCol > 2) return ChunkState.UnLoad;
        if (dRow == 2 || dCol == 2) return ChunkState.Cache;
        return ChunkState.Display;
    }

    protected override void Start()
    {
        if (WorldServices.Current.PlayerRole() is { IsAlive: true } role) _player = role.Transform;
    }

    protected override void Update()
    {
        if (!_isInitializationFinished) return;
        var role = WorldServices.Current.PlayerRole();
        if (role is null || !role.IsAlive) return;
        _player ??= role.Transform;
        UpdateChunks(role);
    }

    private void UpdateChunks(GameObject role)
    {
        _player = role.Transform;
        var tile = GetcurrentChunkVector(_player.Position);
        if (!IsChange(tile)) return;
        _windowList = GetActualChunkList(tile);
        UpdateCurrentChunkList(_windowList, tile);
    }

    private void UpdateCurrentChunkList(List<ChunkVector2> window, ChunkVector2 centre) => Rewindow(window, centre, null);

    private void InitializeUpdateChunkList(List<ChunkVector2> window, ChunkVector2 centre, Action? onLoaded)
    {
        _handledList.Clear();
        Rewindow(window, centre, _handledList);
        if (onLoaded is not null)
            WorldServices.Current.JobRunner.Excute(ChunksLoadedCompleted(onLoaded, _handledList.ToList()));
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Old tiles in list order (kept ones updated, the rest unloaded), then the new tiles in window order.</summary>
    private void Rewindow(List<ChunkVector2> window, ChunkVector2 centre, List<ChunkVector2>? handled)
    {
        if (_chunkMap is null || _currentChunkList is null) return;
        var remaining = new List<ChunkVector2>(window);
        int i = 0;
        while (i < _currentChunkList.Count)
        {
            var tile = _currentChunkList[i];
            handled?.Add(tile);
            if (remaining.Remove(tile))
            {
                if (_chunkMap.TryGetValue(tile, out var kept)) kept.Update(GetChunkStateByRelativePosition(tile, centre));
                i++;
            }
            else
            {
                if (_chunkMap.TryGetValue(tile, out var gone)) gone.Unload();
                _currentChunkList.RemoveAt(i);
            }
        }
        foreach (var tile in remaining)
        {
            if (_chunkMap.TryGetValue(tile, out var chunk)) chunk.Update(GetChunkStateByRelativePosition(tile, centre));
            _currentChunkList.Add(tile);
            handled?.Add(tile);
        }
        if (handled is null) Resources.UnloadUnusedAssets();
    }

    /// <summary>Runs on the shared runner, which outlives the scene: it ends early once this controller is gone.</summary>
    private IEnumerator ChunksLoadedCompleted(Action onLoaded, List<ChunkVector2> tiles)
    {
        _endOfFrameWait ??= new WaitForEndOfFrame();
        yield return _endOfFrameWait;
        while (IsAlive && tiles.Any(t => _chunkMap is not null && _chunkMap.TryGetValue(t, out var c) && !c.IsUpdated))
            yield return _endOfFrameWait;
        if (!IsAlive) yield break;
        yield return _settleWait;
        if (!IsAlive) yield break;
        yield return _endOfFrameWait;
        if (!IsAlive) yield break;
        onLoaded();
        _isInitializationFinished = true;
        Resources.UnloadUnusedAssets();
    }

    protected override void OnDestroy()
    {
        _chunkMap?.Clear();
        _chunkMap = null;
        _currentChunkList?.Clear();
        _currentChunkList = null;
    }
}
