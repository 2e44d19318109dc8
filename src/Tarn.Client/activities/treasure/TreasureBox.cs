using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>The dug-up chest: after <see cref="absenttime"/> it turns into the star that flies to the player.</summary>
public sealed class TreasureBox : MonoBehaviour
{
    public const string Address = "DigTrrasure_Prefab_TreasureBox.prefab";
    public float absenttime = 3f;
    private float _elapsed;
    private bool _done;

    protected override void Update()
    {
        if (_done) return;
        _elapsed += Time.DeltaTime;
        if (_elapsed < absenttime) return;
        _done = true;
        if (AssetsManage.Instance.LoadAsset<GameObject>(Wujiaoxing.Address) is { } template)
        {
            var star = EngineObject.Instantiate(template, Transform.Position, Quaternion.Identity);
            star.Transform.LocalScale = new Vector3(0.5f);
        }
        EngineObject.Destroy(GameObject);
        AssetsManage.Instance.ReleaseAssets(Address);
    }
}

/// <summary>The star of the treasure reveal: it spirals up round where it appeared, then flies to the player and vanishes.</summary>
public sealed class Wujiaoxing : MonoBehaviour
{
    public const string Address = "DigTrrasure_Prefab_Wujiaoxing.prefab";
    public float duration = 1f;
    public float radiusSpeed = 20f;
    public float ySpeed = 2f;
    public float speed = 2000f;

    private Vector3 _centre;
    private float _elapsed;
    private bool _gone;

    protected override void Start() => _centre = Transform.Position;

    protected override void FixedUpdate()
    {
        if (_gone) return;
        var t = Time.DeltaTime;
        _elapsed += t;
        Transform.Translate(Vector3.UnitZ * (radiusSpeed * t * 0.125f));
        Transform.RotateAround(_centre, Vector3.UnitY, speed * t);
        Transform.Translate(Vector3.UnitY * (ySpeed * t));
        if (_elapsed < duration || PlayerPhotonManager.LocalPlayerInstance is not { IsAlive: true } avatar) return;
        Transform.DOMove(avatar.Transform.Position + new Vector3(0, 0.5f, 0), 0.5f).OnComplete(() =>
        {
            if (_gone) return;
            _gone = true;
            DOTweenKill();
            EngineObject.Destroy(GameObject);
            AssetsManage.Instance.ReleaseAssets(Address);
        });
    }

    private void DOTweenKill() => Tweens.Kill(Transform);
}

/// <summary>The arrow of the dig-treasure compass popup.</summary>
public sealed class ComPass : MonoBehaviour
{
    public bool IsBeginGuide;
    private RectTransform? _arrow;

    protected override void Awake() => _arrow = Transform.Find("Arrow") as RectTransform;

    /// <summary>Spins the arrow to <paramref name="target"/>.z through four extra turns, easing out past the mark and back.</summary>
    public void ArrowDoRotation(Vector3 target)
    {
        if (_arrow is null) return;
        var arrow = _arrow;
        var from = arrow.LocalEulerAngles.Z;
        var to = target.Z + 1440f;
        Tweens.To(() => from, z => { from = z; arrow.LocalEulerAngles = new Vector3(0, 0, z); }, to, 2f)
            .SetEase(Ease.OutBack).SetTarget(arrow).OnComplete(() => IsBeginGuide = true);
    }
}

namespace TarnSDK
{
    /// <summary>A named area volume.</summary>
    public sealed class AreaInfrom : MonoBehaviour
    {
        public string areaName = "";

        protected override void OnTriggerEnter(Collider other) => _ = other.CompareTag("Player");
    }
}
