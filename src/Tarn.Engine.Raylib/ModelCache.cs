/*
 * Loads a Raylib model on the first Get for an asset, keyed by object identity, and keeps it until
 * Dispose. Callers share the returned entry and must not unload its model or animations.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>Raylib models and their animations, loaded once per model file.</summary>
internal sealed unsafe class ModelCache : IDisposable
{
    internal sealed class Entry { public Model Model; public ModelAnimation* Animations; public int AnimationCount; public bool Ok; }

    private readonly Dictionary<ModelAsset, Entry> _models = new(ReferenceEqualityComparer.Instance);

    public Entry? Get(ModelAsset asset)
    {
        if (!_models.TryGetValue(asset, out var e))
        {
            e = new Entry { Model = RL.LoadModel(asset.FilePath) };
            e.Ok = RL.IsModelValid(e.Model) && e.Model.MeshCount > 0;
            if (!e.Ok) Debug.LogError($"Model could not be loaded: {asset.FilePath}");
            else if (asset.AnimationNames.Count > 0)
            {
                int n = 0;
                e.Animations = RL.LoadModelAnimations(asset.FilePath, ref n);
                e.AnimationCount = n;
            }
            _models[asset] = e;
        }
        // A failed load stays cached with Ok false, so the file is tried and the error logged
        // once, and later calls just return null.
        return e.Ok ? e : null;
    }

    public void Dispose()
    {
        foreach (var e in _models.Values)
        {
            // Animations is null when the asset names none, as they are then not loaded.
            if (e.Animations != null) RL.UnloadModelAnimations(e.Animations, e.AnimationCount);
            if (e.Ok) RL.UnloadModel(e.Model);
        }
        _models.Clear();
    }
}
