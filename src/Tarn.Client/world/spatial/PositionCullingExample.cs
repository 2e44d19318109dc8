/*
 * Drives a scene object loader with test objects, and shows and hides those objects as template
 * instances. Start prepares the loader and registers the objects; Update then hands it a detector,
 * by default a box detector on the player's role. TestSceneObject.OnShow takes a template from
 * TestResManager and places an instance of it, and OnHide destroys the instance and gives the
 * template back. The manager counts users per address and forgets a template when its last user
 * has released it.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.World;

/// <summary>Sample driver: registers test objects with a loader on the same object and refreshes it with a box around the player.</summary>
public sealed class PositionCullingExample : MonoBehaviour
{
    [SerializeField] private string _desc = "";
    [SerializeField] private List<TestSceneObject> _loadObjects = new();
    [SerializeField] private Bounds _bounds;
    [SerializeField] private bool _asyn;
    [SerializeField] private SceneDetectorBase? _detector;
    [SerializeField] private TreeType _treeType;
    private SceneObjectLoadController? _loader;

    public string Desc { get => _desc; set => _desc = value; }
    public List<TestSceneObject> LoadObjects => _loadObjects;
    public Bounds Bounds { get => _bounds; set => _bounds = value; }
    public TreeType TreeType { get => _treeType; set => _treeType = value; }
    public SceneDetectorBase? Detector { get => _detector; set => _detector = value; }
    public SceneObjectLoadController? Loader => _loader;

    protected override void Start()
    {
        _asyn = true;
        _loader = GetComponent<SceneObjectLoadController>() ?? GameObject.AddComponent<SceneObjectLoadController>();
        // Init has to come before the objects are added, as it gives the loader its area and tree
        // type.
        _loader.Init(_bounds.Center, _bounds.Size, _asyn, _treeType);
        foreach (var o in _loadObjects) _loader.AddSceneBlockObject(o);
    }

    protected override void Update()
    {
        var role = WorldServices.Current.PlayerRole();
        if (role is null || !role.IsAlive || _loader is null) return;
        // The frame that finds or adds the detector does not refresh; that starts with the next
        // Update. A detector assigned from outside is kept while it is alive, and a destroyed one
        // is replaced by the role's box detector.
        if (_detector is { IsAlive: true }) _loader.RefreshDetector(_detector);
        else _detector = role.GetComponent<SceneTransformDetector>() ?? role.AddComponent<SceneTransformDetector>();
    }
}

/// <summary>A registered test object: a template instance placed by its own pose.</summary>
public sealed class TestSceneObject : ISceneObject
{
    public Bounds m_Bounds;
    public string m_ResPath = "";
    public Vector3 m_Position;
    public Vector3 m_Rotation;
    public Vector3 m_Size = Vector3.One;
    public string m_name = "";
    private GameObject? _loadedPrefab;

    public TestSceneObject() { }

    public TestSceneObject(string name, Bounds bounds, Vector3 position, Vector3 rotation, Vector3 size, string resPath)
    {
        m_name = name; m_Bounds = bounds; m_Position = position; m_Rotation = rotation; m_Size = size; m_ResPath = resPath;
    }

    public Bounds Bounds => m_Bounds;
    public string Name => m_name;
    public string ResPath => m_ResPath;
    public GameObject? LoadedPrefab => _loadedPrefab;

    public bool OnShow(Transform parent)
    {
        // A repeated call while the instance exists must not create a second one or count a second
        // use, since OnHide destroys one instance and releases one use.
        if (_loadedPrefab is not null) return false;
        var template = TestResManager.Load(m_ResPath);
        if (template is null) return false;
        var go = EngineObject.Instantiate(template);
        go.Name = m_name;
        go.Transform.SetParent(parent);
        // Pose and scale come after SetParent, so attaching to the parent cannot alter the values
        // set here.
        go.Transform.Position = m_Position;
        go.Transform.EulerAngles = m_Rotation;
        go.Transform.LocalScale = m_Size;
        _loadedPrefab = go;
        return true;
    }

    public void OnHide()
    {
        if (_loadedPrefab is null) return;
        EngineObject.Destroy(_loadedPrefab);
        _loadedPrefab = null;
        // The address is the key of the count taken in OnShow, so m_ResPath must not change while
        // the object is shown. Clearing _loadedPrefab above makes a second OnHide do nothing and
        // lets OnShow run again.
        TestResManager.UnLoad(m_ResPath);
    }
}

/// <summary>Reference-counted cache of templates by address.</summary>
public sealed class TestResManager : MonoBehaviour
{
    /// <summary>One template and the number of its users; releasing forgets the template without unloading it.</summary>
    public sealed class ResCache
    {
        public int refCount;
        public GameObject? template;

        public ResCache(string address) : this(TarnSDK.AssetsManage.Instance.LoadAssetOfGameObject(address)) { }

        public ResCache(GameObject? template) => this.template = template;

        public int RefTimes => refCount;

        public GameObject? Load()
        {
            refCount++;
            return template;
        }

        public void UnLoad() => refCount--;

        public void Release() => template = null;
    }

    private Dictionary<string, ResCache>? _resCaches;

    // One instance per engine context, so parallel headless worlds do not share it.
    private sealed class InstanceSlot { public TestResManager? Value; }

    public IReadOnlyDictionary<string, ResCache>? Caches => _resCaches;

    public static TestResManager Instance
    {
        get
        {
            var slot = EngineContext.Current.Service(_ => new InstanceSlot());
            // A destroyed manager fails the IsAlive test and is replaced, first by one found in
            // the scene and otherwise by a new object that survives scene changes. A new manager
            // starts with no cached templates or counts.
            if (slot.Value is { IsAlive: true }) return slot.Value;
            slot.Value = FindObjectOfType<TestResManager>();
            if (slot.Value is not null) return slot.Value;
            var go = new GameObject("[Test ResManager]");
            DontDestroyOnLoad(go);
            return slot.Value = go.AddComponent<TestResManager>();
        }
    }

    public static GameObject? Load(string address)
    {
        var self = Instance;
        self._resCaches ??= new Dictionary<string, ResCache>();
        // A new entry starts at 0 users and the Load below makes it 1. A null template is cached
        // as well, so later calls return null without asking the world again while the entry
        // stays.
        if (!self._resCaches.TryGetValue(address, out var entry))
            self._resCaches[address] = entry = new ResCache(WorldServices.Current.Template(address));
        return entry.Load();
    }

    public static void UnLoad(string address)
    {
        var self = Instance;
        if (self._resCaches is null || !self._resCaches.TryGetValue(address, out var entry)) return;
        entry.UnLoad();
        // With two objects on one address the count goes from 2 to 1 at the first hide and the
        // template stays; the second brings it to 0 and removes the entry, so the next Load asks
        // the world for the template again.
        if (entry.RefTimes < 1)
        {
            entry.Release();
            self._resCaches.Remove(address);
        }
    }
}
