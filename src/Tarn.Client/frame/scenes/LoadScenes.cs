using System.Collections;
using Tarn.Engine;

namespace TarnSDK;

/// <summary>When its scene starts, loads "Test" additively and lets it activate once its loading is done.</summary>
public sealed class LoadScenes : MonoBehaviour
{
    public const string SceneName = "Test";

    public AsyncOperation? loadOperation;

    protected override void Start() => StartCoroutine(nameof(LoadScene));

    private IEnumerator LoadScene()
    {
        loadOperation = SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Additive);
        loadOperation.AllowSceneActivation = false;
        yield return loadOperation;
    }

    protected override void Update()
    {
        // A held load reports 0.9 once it has loaded; allowing activation then completes it.
        if (loadOperation is { } op && op.Progress >= 0.9f) op.AllowSceneActivation = true;
    }
}
