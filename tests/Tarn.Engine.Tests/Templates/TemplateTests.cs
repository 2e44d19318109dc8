/*
 * Checks how JSON templates become object trees and how those trees are instantiated. PanelRefs
 * and Label are components that the JSON names by type, with fields covering references, lists and
 * plain values. Template.FromJson builds a prototype, and EngineObject.Instantiate copies it with
 * references redirected into the copy. TemplateTests holds one HeadlessHost for the length of each
 * test.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Templates;

public sealed class PanelRefs : MonoBehaviour
{
    /// <summary>
    /// Private, yet filled from the template under the key "close": SerializeField opts it in, and
    /// the key leaves out the underscore. Renaming the field would break PanelJson.
    /// </summary>
    [SerializeField] private GameObject? _close = null;
    public Transform? Body;
    public Label? Title;
    public List<GameObject> Items = new();
    public int Count;
    public GameObject? Close => _close;
}

public sealed class Label : MonoBehaviour
{
    public string Text = "";
    public Color Tint = Color.White;
}

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A "ref" is a path from the template's root, and "." is the root itself. The declared type of
    /// the field decides what is stored: the GameObject, its Transform, or the component named by
    /// "component". Close is inactive on purpose of the lookup, as references must resolve to
    /// inactive objects too.
    /// </summary>
    private const string PanelJson = """
        {
          "name": "Popup", "layer": "UI",
          "components": [{"type": "PanelRefs", "close": {"ref": "TopUp/HeadLine/Close"}, "body": {"ref": "TopUp/Message"},
                          "title": {"ref": "TopUp/Message/Text", "component": "Label"},
                          "items": [{"ref": "TopUp/HeadLine/Close"}, {"ref": "."}], "count": 2}],
          "children": [
            {"name": "TopUp", "position": [0, 1, 0], "children": [
              {"name": "HeadLine", "children": [{"name": "Close", "active": false}]},
              {"name": "Message", "scale": 2, "children": [
                {"name": "Text", "components": [{"type": "Label", "text": "确定要退出吗？", "tint": "#FF8000"}]}]}
            ]}
          ]
        }
        """;

    /// <summary>
    /// Two copies are made because one could not show whether references are shared: each must
    /// point into its own tree, never to the other copy.
    /// </summary>
    [Fact]
    public void References_point_inside_each_instance()
    {
        var tpl = Template.FromJson(PanelJson);
        var a = EngineObject.Instantiate(tpl.Prototype);
        var b = EngineObject.Instantiate(tpl.Prototype);
        foreach (var inst in new[] { a, b })
        {
            var refs = inst.GetComponent<PanelRefs>()!;
            Assert.Same(inst.Transform.Find("TopUp/HeadLine/Close")!.GameObject, refs.Close);
            Assert.Same(inst.Transform.Find("TopUp/Message"), refs.Body);
            Assert.Same(inst.Transform.Find("TopUp/Message/Text")!.GetComponent<Label>(), refs.Title);
            // The second item came from ".", so it has to be the instance's own root.
            Assert.Equal(new[] { refs.Close, inst }, refs.Items);
            Assert.Equal(2, refs.Count);
        }
        Assert.NotSame(a.GetComponent<PanelRefs>()!.Close, b.GetComponent<PanelRefs>()!.Close);
        var label = a.Transform.Find("TopUp/Message/Text")!.GetComponent<Label>()!;
        Assert.Equal("确定要退出吗？", label.Text);
        // Hex 80 is 128, hence 128 / 255 for green rather than exactly one half.
        Assert.Equal(new Color(1f, 128 / 255f, 0f), label.Tint);
        Assert.Equal(5, a.Layer);
        // A single number for "scale" applies to all three axes.
        Assert.Equal(new Vector3(2), a.Transform.Find("TopUp/Message")!.LocalScale);
        Assert.False(a.Transform.Find("TopUp/HeadLine/Close")!.GameObject.ActiveSelf);
        Assert.Equal("Popup(Clone)", a.Name);
        Assert.True(tpl.Prototype.IsPrototype); // the loaded tree stays outside every scene
        // The copies are named "Popup(Clone)", so only the prototype could match this name.
        Assert.Null(GameObject.Find("Popup"));
    }

    /// <summary>
    /// Each row breaks one thing: the syntax, a component type, a field name, a reference path or a
    /// layer name. The second argument is the part of the message that tells the template's author
    /// which one it was.
    /// </summary>
    [Theory]
    [InlineData("{ nope", "bad JSON")]
    [InlineData("""{"components": [{"type": "NoSuchThing"}]}""", "unknown component type")]
    [InlineData("""{"components": [{"type": "Label", "nofield": 1}]}""", "no field")]
    [InlineData("""{"components": [{"type": "PanelRefs", "close": {"ref": "Missing"}}]}""", "not found")]
    [InlineData("""{"layer": "NoLayer"}""", "unknown layer")]
    public void Bad_templates_say_what_is_wrong(string json, string message)
    {
        var e = Assert.Throws<TemplateException>(() => Template.FromJson(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_world_or_local_pose()
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var src = new GameObject("Item");
        src.Transform.Position = new Vector3(1, 2, 3);
        // By default the source's position is read as local to the new parent: 10 + 1 gives x =
        // 11.
        var local = EngineObject.Instantiate(src, parent.Transform);
        // Here the world position is kept instead, so x stays 1 although the parent sits at 10.
        var world = EngineObject.Instantiate(src, parent.Transform, instantiateInWorldSpace: true);
        Assert.Equal(new Vector3(11, 2, 3), local.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), world.Transform.Position);
        Assert.Same(parent.Transform, world.Transform.Parent);
    }
}
