using System.Numerics;
using Tarn.Engine;

namespace TarnSDK;

public sealed partial class FrameCoreDate
{
    /// <summary>The main canvas.</summary>
    public Canvas? canvas;
}

/// <summary>Set-up of the canvas, its layers and the panel tables.</summary>
public sealed class IntiUIFrame
{
    public const string InitFailed = "UI框架初始化失败，请检查是初始化参数是否异常!";
    public const string ReleaseFailed = "UI框架重置失败!";

    /// <summary>Raised when the set-up succeeds.</summary>
    public Action? intiResult;

    /// <summary>
    /// Makes the panel tables, finds the canvas (the one given, the scene object "Canvas", or a copy of the template at
    /// <paramref name="canvasPath"/>) and its layers "Fixation", "GeneralFull" and "PopUp", making those it lacks.
    /// </summary>
    public void InitFrame(Canvas? canvas, string? canvasPath, bool keepAcrossScenes)
    {
        try
        {
            UIManage.cache.Create();
            canvas ??= GameObject.Find(UIConstantDate.CANVAS)?.GetComponent<Canvas>();
            if (canvas is null && canvasPath is not null && Resources.Load<GameObject>(canvasPath) is { } template && template.GetComponent<Canvas>() is not null)
            {
                // The template itself never runs; the canvas is a copy of it in the scene.
                var copy = EngineObject.Instantiate(template);
                copy.Name = template.Name;
                canvas = copy.GetComponent<Canvas>();
            }
            if (canvas is null) throw new InvalidOperationException("no canvas: none given, no object \"Canvas\" in the scene and no canvas template");
            var core = UIManage.coreDate;
            core.canvas = canvas;
            core.fixation = Layer(canvas, UIConstantDate.UIFIXATION, new Vector4(0, 0, 1, 1));
            core.generalFull = Layer(canvas, UIConstantDate.GENERALFULL, new Vector4(0, 0, 1, 1));
            core.popUp = Layer(canvas, UIConstantDate.UIPOPUP, new Vector4(0.1f, 0.1f, 0.9f, 0.9f));
            if (keepAcrossScenes) EngineObject.DontDestroyOnLoad(canvas.GameObject);
            intiResult?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogWarning(InitFailed + e.Message);
        }
    }

    private Transform Layer(Canvas canvas, string name, Vector4 anchors)
    {
        foreach (var child in canvas.Transform.Children)
            if (child.IsAlive && child.GameObject.Name == name) return child;
        return CreatUIChild(name, anchors).Transform;
    }

    /// <summary>A full child of the canvas that fills the anchor box (x, y)–(z, w) exactly, after the canvas's other children.</summary>
    public GameObject CreatUIChild(string childName, Vector4 vector)
    {
        var canvas = UIManage.coreDate.canvas ?? throw new InvalidOperationException("no canvas");
        var go = new GameObject(childName);
        var rt = go.AddComponent<RectTransform>();
        go.AddComponent<CanvasRenderer>();
        rt.SetParent(canvas.Transform, false);
        rt.LocalScale = Vector3.One;
        rt.AnchorMin = new Vector2(vector.X, vector.Y);
        rt.AnchorMax = new Vector2(vector.Z, vector.W);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        go.Layer = canvas.GameObject.Layer;
        return go;
    }

    /// <summary>Destroys the canvas and forgets the tables and layers; <see cref="InitFrame"/> must run again before panels load.</summary>
    public void ReleaseUIFrame()
    {
        try
        {
            var core = UIManage.coreDate;
            if (core.canvas is { IsAlive: true } c) EngineObject.Destroy(c.GameObject);
            UIManage.cache.Clear();
            core.canvas = null;
            core.popUp = null;
            core.fixation = null;
            core.generalFull = null;
        }
        catch (Exception e)
        {
            Debug.LogWarning(ReleaseFailed + e.Message);
        }
    }

    /// <summary>Does nothing; the working set-up is <see cref="InitFrame"/>.</summary>
    public void InitUIFrame(Canvas? canvas, string? canvasPath, bool keepAcrossScenes) { }
}
