using Tarn.Engine;

namespace Tarn.Client.World;

public enum TreeType { LinearQuadTree = 0, LinearOcTree = 1, QuadTree = 2, OcTree = 3 }

public enum CreateFlag { None = 0, New = 1, Old = 2, OutofBounds = 3 }

public enum CreatingProcessFlag { None = 0, IsPrepareCreate = 1, IsPrepareDestroy = 2 }

/// <summary>The loader's wrapper of one registered object: its place in the visibility cycle and its tree back-references.</summary>
public sealed class SceneObject : ISceneObject, ISOLinkedListNode, IPriorityQueueItem
{
    private readonly ISceneObject? _targetObj;
    private Dictionary<uint, object>? _nodes;

    public SceneObject(ISceneObject? obj) => _targetObj = obj;

    public CreateFlag Flag { get; set; }
    public CreatingProcessFlag ProcessFlag { get; set; }
    public ISceneObject? TargetObj => _targetObj;
    public float Weight { get; set; }
    int IPriorityQueueItem.QueueIndex { get; set; } = -1;

    public Bounds Bounds => _targetObj?.Bounds ?? default;

    public bool OnShow(Transform parent) => _targetObj is not null && _targetObj.OnShow(parent);

    public void OnHide()
    {
        Weight = 0;
        _targetObj?.OnHide();
    }

    public Dictionary<uint, object>? GetNodes() => _nodes;

    public LinkedListNode<T>? GetLinkedListNode<T>(uint key) =>
        _nodes is not null && _nodes.TryGetValue(key, out var n) ? n as LinkedListNode<T> : null;

    public void SetLinkedListNode<T>(uint key, LinkedListNode<T> node)
    {
        _nodes ??= new Dictionary<uint, object>();
        _nodes[key] = node;
    }
}

/// <summary>Orders cached objects so that the least-seen (lowest weight) is at the top and is destroyed first.</summary>
public static class SceneObjectWeightComparer
{
    /// <summary>1 when a weighs more: the queue's top is the cached object seen in the most refreshes.</summary>
    public static int Compare(SceneObject a, SceneObject b) => a.Weight > b.Weight ? 1 : a.Weight == b.Weight ? 0 : -1;
}
