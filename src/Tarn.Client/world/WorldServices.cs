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

    /// <summary>Whether the terrain-name table lists a template name (without ".prefab").</summary>
    public Func<string, bool> IsTerrainListed { get; set; } = ReadTerrainData.IsExistTerrain;

    /// <summary>Runs frame-stepped jobs one after another in hand-in order.</summary>
    public ISerialJobRunner JobRunner
    {
        get => _jobRunner ??= new MonoThreadJobRunner(() => MonoThread.Instance);
        set => _jobRunner = value;
    }

    private ISerialJobRunner? _jobRunner;
}
