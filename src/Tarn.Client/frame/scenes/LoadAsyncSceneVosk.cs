using System.Collections;
using Tarn.Engine;

namespace Vosk;

/// <summary>When its scene starts, loads "FreshVillage" through the scene tool and leaves the load to it.</summary>
public sealed class LoadAsyncSceneVosk : MonoBehaviour
{
    public const string SceneName = "FreshVillage";

    public Coroutine? loadTask;

    protected override void Start() => loadTask = StartCoroutine(Load());

    private IEnumerator Load()
    {
        VoskKestTool.Instance.LoadingAysncScene(SceneName + VoskKestTool.SceneEnding, _ => { }, null);
        yield return new WaitForEndOfFrame();
    }

    protected override void OnDestroy()
    {
        if (loadTask is not null) StopCoroutine(loadTask);
    }
}
