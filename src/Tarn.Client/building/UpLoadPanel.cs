using System.Numerics;
using Tarn.Engine;
using TarnSDK;

/// <summary>The upload's loading panel: a turning spinner, and after 60 seconds without an answer a time-out notice.</summary>
public sealed class UpLoadPanel : MonoBehaviour
{
    public const float TimeOut = 60;
    public const string TimeOutText = "上传超时，请重试";

    public Transform? spinner;
    public Quaternion rotation = Quaternion.Identity;
    public float waitTime;

    protected override void OnEnable() => waitTime = 0;

    protected override void Update()
    {
        spinner ??= Transform.Find("loadImage");
        waitTime += Time.DeltaTime;
        spinner?.Rotate(new Vector3(0, 0, 100 * Time.DeltaTime));
        if (waitTime <= TimeOut) return;
        waitTime = 0;
        UIManage.form.HideUI(GameObject.Name);
        OstSceneEditorManager.Notice(TimeOutText);
    }
}
