using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>An object the loader can show and hide.</summary>
public interface ISceneObject
{
    Bounds Bounds { get; }
    /// <summary>Creates or shows the object's content under the parent; true when something was created.</summary>
    bool OnShow(Transform parent);
    void OnHide();
}

/// <summary>Back-references from an object to the list nodes that hold it in a tree, by leaf key.</summary>
public interface ISOLinkedListNode
{
    Dictionary<uint, object>? GetNodes();
    LinkedListNode<T>? GetLinkedListNode<T>(uint key);
    void SetLinkedListNode<T>(uint key, LinkedListNode<T> node);
}

/// <summary>A volume a tree can be queried with: a camera's view or a box.</summary>
public interface IDetector
{
    bool UseCameraCulling { get; }
    bool IsDetected(Bounds bounds);
    /// <summary>Camera detectors: the outcode of the point. Box detectors: the mask of the node's children reached.</summary>
    int GetDetectedCode(float x, float y, float z, bool ignoreY);
    Vector3 Position { get; }
}

public delegate void TriggerHandle<in T>(T obj);

/// <summary>A spatial tree of scene objects.</summary>
public interface ISeparateTree<T> where T : class, ISceneObject, ISOLinkedListNode
{
    Bounds Bounds { get; }
    int MaxDepth { get; }
    void Add(T item);
    void Clear();
    bool Contains(T item);
    void Remove(T item);
    void Trigger(IDetector detector, TriggerHandle<T> handle);
}
