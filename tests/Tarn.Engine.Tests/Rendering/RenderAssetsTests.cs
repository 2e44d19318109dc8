/*
 * Checks the short strings that stand for render assets: colours that become materials and
 * "primitive:" names that become meshes. The theories call RenderAssets directly, and the last
 * test sends the same strings through a template's components.
 */
using Tarn.Testing;

namespace Tarn.Engine.Tests.Rendering;

public sealed class RenderAssetsTests
{
    /// <summary>
    /// The "unlit:" prefix picks the shader, and two extra hex digits set alpha: 80 is 128 / 255,
    /// about 0.502, which passes the 0.5 floor.
    /// </summary>
    [Theory]
    [InlineData("#ff0000", "Standard", 1f, 0f)]
    [InlineData("unlit:#00ff0080", "Unlit/Color", 0f, 0.5f)]
    public void Colour_strings_make_materials(string text, string shader, float red, float alphaAtLeast)
    {
        var m = RenderAssets.ReadMaterial(text)!;
        Assert.Equal(shader, m.Shader);
        Assert.Equal(red, m.Color.R, 2);
        Assert.True(m.Color.A >= alphaAtLeast);
    }

    [Theory]
    [InlineData("red")]
    [InlineData("#12")]
    [InlineData("primitive:Cube")]
    public void Other_strings_are_not_materials(string text) => Assert.Null(RenderAssets.ReadMaterial(text));

    [Fact]
    public void A_template_names_primitive_meshes_and_colour_materials()
    {
        using var host = new HeadlessHost();
        var t = Template.FromJson("""
            { "name": "Thing", "components": [
                { "type": "MeshFilter", "mesh": "primitive:Sphere" },
                { "type": "MeshRenderer", "materials": ["#336699", "unlit:#ffffff"] } ] }
            """);
        // Same, not Equal: the template must hold the very mesh instance that Mesh.Primitive
        // returns.
        Assert.Same(Mesh.Primitive(PrimitiveType.Sphere), t.Prototype.GetComponent<MeshFilter>()!.Mesh);
        var mats = t.Prototype.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(["Standard", "Unlit/Color"], mats.Select(m => m.Shader));
        // An unknown primitive name fails while the template is read, as a TemplateException.
        Assert.Throws<TemplateException>(() => Template.FromJson("""{ "components": [ { "type": "MeshFilter", "mesh": "primitive:Teapot" } ] }"""));
    }
}
