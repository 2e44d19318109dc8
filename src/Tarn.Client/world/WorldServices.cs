using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>
/// What the world code needs of services built elsewhere, per engine context: the player's role object (player
/// control), synchronous template loads (addressable assets), the terrain-name table and the serial job runner.
/// The defaults stand in until those services are wired in at the composition root.
/// </summary>
public sealed class WorldServices
{
    public static WorldServices Current => EngineContext.Current.Service(_ => new WorldServices());

    /// <summary>The player's role object, or none. Default: the first object tagged "Player".</summary>
    public Func<GameObject?> PlayerRole { get; set; } = () => GameObject.FindWithTag("Player");

    /// <summary>Synchronous template load by address ("X.prefab" names drop their ending). Default: built-in resources.</summary>
    public Func<string, GameObject?> LoadTemplate { get; set; } = DefaultLoad;

    /// <summary>Whether the terrain-name table lists a template name (without ".prefab"). Default: none listed.</summary>
    public Func<string, bool> IsTerrainListed { get; set; } = _ => false;

    /// <summary>Runs frame-stepped jobs one after another in hand-in order.</summary>
    public ISerialJobRunner JobRunner
    {
        get => _jobRunner ??= SerialJobRunner.Create();
        set => _jobRunner = value;
    }

    private ISerialJobRunner? _jobRunner;

    private static GameObject? DefaultLoad(string address)
    {
        var path = address.EndsWith(".prefab", StringComparison.Ordinal) ? address[..^".prefab".Length] : address;
        return Resources.Load<GameObject>(path);
    }
}
