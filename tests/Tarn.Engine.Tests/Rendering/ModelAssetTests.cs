/*
 * Checks that ModelAsset reads bounds, names, skinning and animations from glTF text and binary
 * files, and refuses malformed ones. Tests write their inputs through Write into a temporary
 * folder that the constructor creates and Dispose removes. Glb wraps JSON in a binary container,
 * so one fixture can be loaded in both forms. The animation test goes on to play a loaded clip on
 * a ModelRenderer under a HeadlessHost with a fixed frame time.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Tarn.Testing;

namespace Tarn.Engine.Tests.Rendering;

public sealed class ModelAssetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives each case its own
    /// folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-model-" + Guid.NewGuid().ToString("N")[..8]);

    public ModelAssetTests() => Directory.CreateDirectory(_dir);

    private static string Fixture => Path.Combine(Repo.Root, "tests", "Tarn.Engine.Raylib.Tests", "fixtures", "box.gltf");

    private string Write(string name, byte[] bytes) { var p = Path.Combine(_dir, name); File.WriteAllBytes(p, bytes); return p; }

    /// <summary>
    /// Builds a container with a single JSON chunk: twelve bytes of file header, eight of chunk
    /// header, then the text. The numbers are little-endian, as the format requires.
    /// </summary>
    private static byte[] Glb(string json)
    {
        var j = Encoding.UTF8.GetBytes(json);
        // Chunks must end on a four-byte boundary. Ten bytes of JSON give (4 - 2) % 4 = 2 spaces;
        // the outer % 4 turns the 4 that an already aligned length would give into 0. Spaces keep
        // the JSON valid.
        var pad = (4 - j.Length % 4) % 4;
        var chunk = j.Concat(Enumerable.Repeat((byte)' ', pad)).ToArray();
        var b = new byte[20 + chunk.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(b, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), 2);
        // The total length covers both headers, while the chunk length written next counts only
        // the padded JSON.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), (uint)b.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), (uint)chunk.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 0x4E4F534A);
        chunk.CopyTo(b, 20);
        return b;
    }

    [Fact]
    public void Bounds_come_from_the_accessors_through_the_nodes_with_x_mirrored()
    {
        foreach (var path in new[] { Fixture, Write("box.glb", Glb(File.ReadAllText(Fixture))) })
        {
            var m = ModelAsset.Load(path);
            // Mirroring negates x, so a box spanning 0 to 1 comes out as -1 to 0, with minimum and
            // maximum trading places.
            Assert.Equal(new Vector3(-1, 0, -0.5f), m.Bounds.Min);
            Assert.Equal(new Vector3(0, 1, 0.5f), m.Bounds.Max);
            Assert.Equal(["Box"], m.MeshNames);
            Assert.Equal(["Body"], m.NodeNames);
            Assert.False(m.Skinned);
        }
    }

    [Fact]
    public void Animations_are_listed_by_name_and_a_model_renderer_plays_one_of_them()
    {
        var json = """
            { "asset": { "version": "2.0" }, "nodes": [ { "name": "Root" } ], "skins": [ { "joints": [0] } ],
              "animations": [ { "name": "Walk", "channels": [], "samplers": [] }, { "channels": [], "samplers": [] } ] }
            """;
        var m = ModelAsset.Load(Write("walker.gltf", Encoding.UTF8.GetBytes(json)));
        // The second animation has no name and gets one from its zero-based index.
        Assert.Equal(["Walk", "animation1"], m.AnimationNames);
        Assert.True(m.Skinned);
        // With no meshes in the file, the bounds collapse to zero size instead of failing.
        Assert.Equal(Vector3.Zero, m.Bounds.Size);

        using var host = new Tarn.Testing.HeadlessHost(frameTime: 0.1f);
        host.Context.Scenes.Register("T", _ => { });
        host.Context.Scenes.LoadScene("T");
        host.Step();
        var r = new GameObject("Walker").AddComponent<ModelRenderer>();
        r.Model = m;
        // An unknown clip name is reported by the return value, not by an exception.
        Assert.False(r.Play("Run"));
        Assert.True(r.Play("Walk"));
        host.Step(5);
        // Five frames of 0.1 s make 0.5 s of playback.
        Assert.Equal(0.5f, r.AnimationTime, 3);
    }

    /// <summary>
    /// In order: an unsupported version, a missing asset block, an accessor index that points into
    /// an empty list, and text that is not JSON. All four must surface as InvalidDataException, so
    /// callers have one type to catch.
    /// </summary>
    [Theory]
    [InlineData("""{ "asset": { "version": "1.0" } }""")]
    [InlineData("""{ "meshes": [] }""")]
    [InlineData("""{ "asset": { "version": "2.0" }, "meshes": [ { "primitives": [ { "attributes": { "POSITION": 4 } } ] } ], "accessors": [] }""")]
    [InlineData("not json")]
    public void Broken_files_are_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => ModelAsset.Load(Write("bad.gltf", Encoding.UTF8.GetBytes(json))));

    public void Dispose() => Directory.Delete(_dir, true);
}
