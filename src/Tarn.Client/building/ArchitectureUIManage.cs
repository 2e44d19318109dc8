/*
 * Holds the editor's settings in fields and lets callers read and change them by control name.
 * Init fills the fields from the key-value store and has to run before stored values can be read
 * here. The change methods update the field first and, for the left-hand controls, write it to the
 * store under the same name; right-hand values last only for the session. Calls for the right-hand
 * panel go through Panel, which finds the live panel object and does nothing when there is none.
 */
using System.Numerics;
using Tarn.Engine;
using TarnSDK;

public enum ButtonState { Rotateing = 0, Selecting = 1, Weiyiing = 2 }

/// <summary>What the catalogue panel offers the rest of the editor for its right-hand piece panel.</summary>
public interface IArchitectureRightPanel
{
    void ShowRightUI();
    void HideRightUI();
    void RefRightUI();
}

/// <summary>
/// The editor's switches, sliders and typed values by name (the persistent ones in the key-value store), the tool
/// button last pressed, and the bridge that forwards show, hide and refresh of the right-hand panel to the catalogue
/// panel for code that does not hold it.
/// </summary>
public sealed partial class ArchitectureUIManage : Vosk.Singleton<ArchitectureUIManage>
{
    public const string PanelKey = "ArchitectureUIPanel";

    public ButtonState buttonState;
    public GameObject? itemRoot1, itemRoot2, itemRoot3;
    public Vector3 unused;
    public int itemRootIndex = 1;
    public bool leftToggle1, leftToggle2, leftToggle3;
    public float leftSlider1, leftSlider2, leftSlider3;
    public float leftRotInput;
    public float rightPosX, rightPosY, rightPosZ, rightRotX, rightRotY, rightRotZ;
    public bool rightToggle1;
    /// <summary>
    /// Cached by Panel and looked up again once the object has been destroyed.
    /// </summary>
    public GameObject? architecturePanel;

    public ButtonState ButtonState { get => buttonState; set => buttonState = value; }
    public int ItemRootIndex { get => itemRootIndex; set => itemRootIndex = value; }
    public void ChangeButtonState(ButtonState state) => buttonState = state;
    public void ChangeItemRoot(int index) { }

    /// <summary>Loads the settings; a stored turn-speed slider of 0 is a first start (sliders at 5, snapping and outline on).</summary>
    public void Init()
    {
        // Only root objects of the active scene are matched; a root that is not found leaves its
        // field as it was.
        var scene = SceneManager.GetActiveScene();
        if (scene is not null)
            foreach (var root in scene.GetRootGameObjects())
                switch (root.Name)
                {
                    case "ItemRoot_1": itemRoot1 = root; break;
                    case "ItemRoot_2": itemRoot2 = root; break;
                    case "ItemRoot_3": itemRoot3 = root; break;
                }
        leftToggle1 = PlayerPrefs.GetInt("LeftToggle1") == 1;
        leftToggle2 = PlayerPrefs.GetInt("LeftToggle2") == 1;
        leftToggle3 = PlayerPrefs.GetInt("LeftToggle3") == 1;
        leftRotInput = PlayerPrefs.GetFloat("LeftRotInput");
        leftSlider1 = PlayerPrefs.GetFloat("LeftSlider1");
        leftSlider2 = PlayerPrefs.GetFloat("LeftSlider2");
        leftSlider3 = PlayerPrefs.GetFloat("LeftSlider3");
        // LeftSlider1 doubles as the first-start mark, so storing 0 in it brings the defaults back
        // at the next Init.
        if (PlayerPrefs.GetFloat("LeftSlider1") == 0)
        {
            ChangeSliderValue("LeftSlider1", 5);
            ChangeSliderValue("LeftSlider2", 5);
            ChangeSliderValue("LeftSlider3", 5);
            // These calls flip the toggles rather than set them, so they end up on only when they
            // were loaded as off. They also store the result.
            ChangeToggleState("LeftToggle3");
            ChangeToggleState("LeftToggle2");
        }
    }

    /// <summary>
    /// An unknown name logs a warning and reads as off. The pieces ask for "LeftToggle2" here
    /// before they snap.
    /// </summary>
    public bool GetToggleState(string? name)
    {
        switch (name)
        {
            case "LeftToggle1": return leftToggle1;
            case "LeftToggle2": return leftToggle2;
            case "LeftToggle3": return leftToggle3;
            case "RightToggle1": return rightToggle1;
            default: Debug.LogWarning("没有此开关！"); return false;
        }
    }

    /// <summary>
    /// Flips the toggle, so calling it twice restores the old state. The store holds 1 or 0, which
    /// Init compares with 1. An unknown name is ignored without a warning.
    /// </summary>
    public void ChangeToggleState(string? name)
    {
        switch (name)
        {
            case "LeftToggle1": leftToggle1 = !leftToggle1; PlayerPrefs.SetInt(name, leftToggle1 ? 1 : 0); break;
            case "LeftToggle2": leftToggle2 = !leftToggle2; PlayerPrefs.SetInt(name, leftToggle2 ? 1 : 0); break;
            case "LeftToggle3": leftToggle3 = !leftToggle3; PlayerPrefs.SetInt(name, leftToggle3 ? 1 : 0); break;
            // Not written to the store, so it starts as off in each session.
            case "RightToggle1": rightToggle1 = !rightToggle1; break;
        }
    }

    public float GetSliderValue(string? name)
    {
        switch (name)
        {
            case "LeftSlider1": return leftSlider1;
            case "LeftSlider2": return leftSlider2;
            case "LeftSlider3": return leftSlider3;
            default: Debug.LogWarning("没有此滑动条！"); return 0;
        }
    }

    public void ChangeSliderValue(string? name, float value)
    {
        switch (name)
        {
            case "LeftSlider1": leftSlider1 = value; break;
            case "LeftSlider2": leftSlider2 = value; break;
            case "LeftSlider3": leftSlider3 = value; break;
            // Returns instead of breaking, so an unknown name never becomes a key in the store.
            default: Debug.LogWarning("没有此滑动条！"); return;
        }
        PlayerPrefs.SetFloat(name, value);
    }

    public float GetInputValue(string? name)
    {
        switch (name)
        {
            case "LeftRotInput": return leftRotInput;
            case "RightPosXInput": return rightPosX;
            case "RightPosYInput": return rightPosY;
            case "RightPosZInput": return rightPosZ;
            case "RightRotXInput": return rightRotX;
            case "RightRotYInput": return rightRotY;
            case "RightRotZInput": return rightRotZ;
            default: Debug.LogWarning("没有此输入框！"); return 0;
        }
    }

    /// <summary>
    /// LeftRotInput is the one value here that is stored; the position and rotation inputs describe
    /// the current piece panel and stay in memory.
    /// </summary>
    public void ChangeInputValue(string? name, float value)
    {
        switch (name)
        {
            case "LeftRotInput": leftRotInput = value; PlayerPrefs.SetFloat(name, value); break;
            case "RightPosXInput": rightPosX = value; break;
            case "RightPosYInput": rightPosY = value; break;
            case "RightPosZInput": rightPosZ = value; break;
            case "RightRotXInput": rightRotX = value; break;
            case "RightRotYInput": rightRotY = value; break;
            case "RightRotZInput": rightRotZ = value; break;
            default: Debug.LogWarning("没有此输入框！"); break;
        }
    }

    public void ShowRightUI() => Panel()?.ShowRightUI();
    public void HideRightUI() => Panel()?.HideRightUI();
    public void RefRightUI() => Panel()?.RefRightUI();

    private IArchitectureRightPanel? Panel()
    {
        // The live check covers a panel that was destroyed after it was cached, not just one never
        // found.
        if (architecturePanel is not { IsAlive: true })
        {
            try { architecturePanel = UIManage.form.GetUIForms(PanelKey); }
            catch (InvalidOperationException) { return null; } // the UI framework is not set up (a bare editor scene)
        }
        // Searches by interface, so this class does not depend on the panel's own type. With no
        // such component the result is null and the callers' "?." turns the request into a no-op.
        return architecturePanel is { IsAlive: true } p ? p.GetComponents<MonoBehaviour>().OfType<IArchitectureRightPanel>().FirstOrDefault() : null;
    }

    public Vector3 GetCameraCenterPoint() => OstSceneEditorManager.CameraCenterPoint();
}
