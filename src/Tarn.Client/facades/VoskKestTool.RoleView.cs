/*
 * Sets up, fills and tears down a second camera that draws the interface canvas and one role model
 * together. CreateThirdPersonEnvironment must run first, as it finds or makes the camera object
 * that models are parented to. SpawnThirdModel then swaps the model and records its key, and two
 * methods switch the role layer on or off. RestoreThirdPersonEnvironment returns the canvas to
 * overlay mode and releases the recorded keys, but keeps the camera object for the next setup.
 */
using System.Numerics;
using Tarn.Engine;
using TarnSDK;

namespace Vosk;

/// <summary>The role view: an overlay camera over the main camera draws role models (layer 6) under the interface.</summary>
public sealed partial class VoskKestTool
{
    /// <summary>
    /// Bits 5 and 6 give 32 + 64 = 96; InterfaceOnlyMask keeps just bit 5, 32, so models on layer 6
    /// drop out.
    /// </summary>
    public const int RoleViewMask = (1 << 5) | (1 << 6);
    public const int InterfaceOnlyMask = 1 << 5;
    public const string NotInitialised = "UI相机混合环境没有初始化";

    public void CreateThirdPersonEnvironment()
    {
        uiCameraObj = GameObject.FindWithTag("UICamera");
        if (uiCameraObj is null)
        {
            uiCameraObj = new GameObject("UICamera");
            EngineObject.DontDestroyOnLoad(uiCameraObj);
            uiCamera = uiCameraObj.AddComponent<Camera>();
            // The tag lets a later call find this object instead of making a second camera.
            uiCameraObj.Tag = "UICamera";
        }
        else uiCamera = uiCameraObj.GetComponent<Camera>() ?? uiCameraObj.AddComponent<Camera>();
        ResetPose(uiCameraObj.Transform);
        uiCamera.RenderType = CameraRenderType.Overlay;
        uiCamera.CullingMask = RoleViewMask;
        uiCamera.Orthographic = true;
        if (Camera.Main is { } main)
        {
            main.CameraStack.Clear();
            main.CameraStack.Add(uiCamera);
        }
        if (UIManage.coreDate.canvas is { } canvas)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = uiCamera;
        }
        Utility.DestoryAllChildren(uiCameraObj, true);
        Resources.UnloadUnusedAssets();
    }

    public GameObject SpawnThirdModel(string key, Vector3 position)
    {
        try
        {
            // A key is listed once, so spawning A, B, A leads to two releases at teardown. It is
            // listed before the load, so it stays recorded even if the load fails.
            if (!loadedModelNames.Contains(key)) loadedModelNames.Add(key);
            var root = uiCameraObj ?? throw new InvalidOperationException("no UI camera");
            // One model at a time: the old one goes now, so the new one is the only child.
            Utility.DestroyAllChildren(root);
            uiCamera!.CullingMask = RoleViewMask;
            // The old model is already destroyed here, so a key without a template leaves the view
            // empty and throws.
            var template = AssetsManage.Instance.LoadAsset<GameObject>(key) ?? throw new InvalidOperationException("no role model " + key);
            var clone = EngineObject.Instantiate(template, root.Transform);
            clone.Transform.Position = position;
            clone.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
            Resources.UnloadUnusedAssets();
            return clone;
        }
        catch (Exception) when (Fail()) { throw; }
    }

    public void AddUICameraRoleTypeLayer()
    {
        if (uiCamera is not null) uiCamera.CullingMask = RoleViewMask;
    }

    public void RemoveUICameraRoleTypeLayer()
    {
        if (uiCameraObj is not null && uiCamera is not null) uiCamera.CullingMask = InterfaceOnlyMask;
    }

    public void RestoreThirdPersonEnvironment()
    {
        try
        {
            var camera = uiCamera ?? throw new InvalidOperationException("no UI camera");
            // The camera object stays but draws nothing until a setup, a spawn or a layer method
            // sets the mask again.
            camera.CullingMask = 0;
            if (UIManage.coreDate.canvas is { } canvas)
            {
                canvas.WorldCamera = null;
                canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
            }
            Camera.Main?.CameraStack.Clear();
            if (uiCameraObj is not null) Utility.DestoryAllChildren(uiCameraObj, true);
            foreach (var key in loadedModelNames) AssetsManage.Instance.ReleaseAssets(key);
            loadedModelNames.Clear();
            Resources.UnloadUnusedAssets();
        }
        catch (Exception) when (Fail()) { throw; }
    }

    /// <summary>
    /// Serves as an exception filter: it logs and returns false, so the catch body never runs and
    /// the exception goes on to the caller.
    /// </summary>
    private static bool Fail()
    {
        Debug.LogError(NotInitialised);
        return false;
    }

    private static void ResetPose(Transform t)
    {
        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
