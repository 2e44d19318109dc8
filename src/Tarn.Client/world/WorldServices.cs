using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.World;

/// <summary>
/// What the world code needs of services built elsewhere, per engine context: the player's role object (player
/// control), synchronous template loads (addressable assets), the terrain-name table and the serial job runner.
/// Tests and scene set-ups replace them; the player's role falls back to the object tagged "Player" until the player
/// control exists.
/// </summary>
public sealed class WorldServices
{
    public static WorldServices Current => EngineContext.Current.Service(_ => new WorldServices());

    /// <summary>The player's role object, or none. Default: the first object tagged "Player".</summary>
    public Func<GameObject?> PlayerRole { get; set; } = () => GameObject.FindWithTag("Player");

    /// <summary>Synchronous template load by address. Default: the addressable assets.</summary>
    public Func<string, GameObject?> LoadTemplate { get; set; } = key => AssetsManage.Instance.LoadAssetOfGameObject(key);

    /// <summary>Templates a scene's set-up makes in code (terrain tiles, streamed props), asked before <see cref="LoadTemplate"/>.</summary>
    public Func<string, GameObject?>? GeneratedTemplates { get; set; }

    /// <summary>A template by address: a generated one when the scene's set-up makes it, else a loaded one.</summary>
    public GameObject? Template(string address) => GeneratedTemplates?.Invoke(address) ?? LoadTemplate(address);

    /// <summary>Whether the terrain-name table lists a template name (without ".prefab").</summary>
    public Func<string, bool> IsTerrainListed { get; set; } = TableLookup;

    /// <summary>The default terrain lookup: the rows of "_TerrainName" read by <see cref="ReadTerrainData"/>.</summary>
    public static readonly Func<string, bool> TableLookup = ReadTerrainData.IsExistTerrain;

    /// <summary>Reads the terrain-name table once when the default lookup is in use and nothing has read it yet.</summary>
    public void EnsureTerrainTable()
    {
        if (ReferenceEquals(IsTerrainListed, TableLookup) && ReadTerrainData.dict.Count == 0) ReadTerrainData.ReadFromCSV("_TerrainName");
    }

    /// <summary>Runs frame-stepped jobs one after another in hand-in order.</summary>
    public ISerialJobRunner JobRunner
    {
        get => _jobRunner ??= new MonoThreadJobRunner(() => MonoThread.Instance);
        set => _jobRunner = value;
    }

    private ISerialJobRunner? _jobRunner;
}
