/*
 * Tests several unrelated client tools: the layout export with its path rules, the camera frustum
 * lines, the guarded test drivers and the photo path. The export tests build a small object tree,
 * write it below the host's data folder and read the file back as lines. The frustum test captures
 * the drawing through a static hook instead of a screen. A new host, and with it the data folder
 * used in the paths, is set up for each test.
 */
using System.Numerics;
using System.Text;
using Tarn.Engine;
using TarnSDK;

namespace Tarn.Client.Tests.Facades;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because static hooks
/// such as ClientSeams.DrawLine are shared by the whole process.
/// </summary>
[Collection(Tarn.Client.Tests.Frame.FrameCollection.Name)]
public sealed class SmallToolsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static readonly string[] Header = [DRET.ExportDataUtil.TitleLine, DRET.ExportDataUtil.TypeLine, DRET.ExportDataUtil.KeyLine];

    /// <summary>
    /// Makes one exportable piece. ID and ModelUrl become the first two columns of its row, and the
    /// local position, scale and angles become the other three.
    /// </summary>
    private static GameObject Piece(GameObject root, int id, string model, Vector3 pos, Vector3 scale, Vector3 euler)
    {
        var go = new GameObject(model);
        go.Transform.SetParent(root.Transform, false);
        go.AddComponent<ArchitecturePrefabItem>().architectureData = new ArchitectureData { ID = id, ModelUrl = model };
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        go.Transform.LocalEulerAngles = euler;
        return go;
    }

    /// <summary>
    /// The file ends with a line break, so Split yields an empty last element, which the range
    /// drops. Without that final break a real row would be lost here.
    /// </summary>
    private string[] Lines(string relative) =>
        File.ReadAllText(Path.Combine(_host.DataFolder, relative), Encoding.UTF8).Split(Environment.NewLine)[..^1];

    [Fact]
    public void Layout_rows_are_invariant_with_two_decimals_and_skip_what_is_no_piece()
    {
        var prev = System.Globalization.CultureInfo.CurrentCulture;
        // Under this culture 1234.5 would print with a decimal comma, and a comma also separates
        // the columns. The expected 1234.50 shows that the export ignores the current culture.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE"); // comma decimals, dot grouping
        try
        {
            var root = new GameObject("Root");
            Piece(root, 4, "Wall_Wood", new Vector3(1234.5f, 0, -3.25f), Vector3.One, new Vector3(0, 90, 0));
            new GameObject("NotAPiece").Transform.SetParent(root.Transform, false);
            var nested = Piece(root, 1, "Floor_Wood", new Vector3(-1234.5f, 0.004f, 2), new Vector3(2, 2, 2), Vector3.Zero);
            // Deeper is a grandchild of the root and must give no row: the export looks at direct
            // children only. NotAPiece is a direct child but has no ArchitecturePrefabItem, so it
            // is passed over too.
            Piece(nested, 9, "Deeper", Vector3.Zero, Vector3.One, Vector3.Zero);

            // The leading backslash does not make the path absolute, and both separators are
            // understood, so the file lands in Manor below the data folder.
            Assert.True(new DRET.ExportDataUtil().ExportToFile(root, "\\Manor\\1.CSV"));
            Assert.Equal([.. Header,
                "4,Wall_Wood,1234.50|0.00|-3.25,1.00|1.00|1.00,0.00|90.00|0.00",
                "1,Floor_Wood,-1234.50|0.00|2.00,2.00|2.00|2.00,0.00|0.00|0.00"], Lines(Path.Combine("Manor", "1.CSV")));
            var bytes = File.ReadAllBytes(Path.Combine(_host.DataFolder, "Manor", "1.CSV"));
            Assert.NotEqual(0xEF, bytes[0]);                                // no byte-order mark
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = prev; }
    }

    [Fact]
    public void An_empty_root_gives_the_header_alone()
    {
        Assert.True(new DRET.ExportDataUtil().ExportToFile(new GameObject("Root"), "empty.CSV"));
        Assert.Equal(Header, Lines("empty.CSV"));
    }

    /// <summary>
    /// The first export leaves a good file with the header alone. The second meets a piece without
    /// architectureData and throws, and the old content must survive. The wildcards around m.CSV
    /// would also catch a temporary file with an added prefix or ending.
    /// </summary>
    [Fact]
    public void A_piece_without_a_table_row_fails_and_keeps_the_earlier_file()
    {
        var util = new DRET.ExportDataUtil();
        var root = new GameObject("Root");
        util.ExportToFile(root, "m.CSV");
        new GameObject("Broken").AddComponent<ArchitecturePrefabItem>().Transform.SetParent(root.Transform, false);
        Assert.Throws<InvalidDataException>(() => util.ExportToFile(root, "m.CSV"));
        Assert.Equal(Header, Lines("m.CSV"));
        Assert.Single(Directory.GetFiles(_host.DataFolder, "*m.CSV*"));  // no temporary file left behind
    }

    /// <summary>
    /// The second path goes down one folder and up two, ending one level above the data folder. An
    /// empty path is refused as well, and both the export and PathJudge must apply the same rule.
    /// </summary>
    [Theory]
    [InlineData("../outside.CSV")]
    [InlineData("a\\..\\..\\outside.CSV")]
    [InlineData("")]
    public void Layout_paths_stay_inside_the_data_folder(string relative)
    {
        Assert.Throws<UnauthorizedAccessException>(() => new DRET.ExportDataUtil().ExportToFile(new GameObject("Root"), relative));
        Assert.Throws<UnauthorizedAccessException>(() => new DRET.ExportDataUtil().PathJudge(relative, "x.CSV"));
    }

    [Fact]
    public void Path_judge_makes_the_folder_and_an_empty_file_once()
    {
        var util = new DRET.ExportDataUtil();
        util.PathJudge("\\Save", "\\2.CSV");
        var file = Path.Combine(_host.DataFolder, "Save", "2.CSV");
        Assert.Equal(0, new FileInfo(file).Length);
        File.WriteAllText(file, "kept");
        // The second call spells the same path with other slashes. It must find the existing file
        // and leave it alone, since creating it again would wipe the text.
        util.PathJudge("/Save", "2.CSV");
        Assert.Equal("kept", File.ReadAllText(file));
    }

    [Fact]
    public void The_frustum_has_twelve_edges_on_the_clip_planes()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.NearClipPlane = 1;
        cam.FarClipPlane = 10;
        var lines = new List<(Vector3 A, Vector3 B)>();
        // The hook receives both ends of an edge. Twelve edges give 24 points, and their depth
        // along the camera's forward axis may only be 1 or 10, the two clip distances.
        ClientSeams.DrawLine = (a, b, _) => lines.Add((a, b));
        try
        {
            GizmosEx.DrawViewFrustum(cam, Color.Red);
            Assert.Equal(12, lines.Count);
            var depths = lines.SelectMany(l => new[] { l.A, l.B }).Select(p => MathF.Round(Vector3.Dot(p - cam.Transform.Position, cam.Transform.Forward), 3)).Distinct().Order();
            Assert.Equal([1f, 10f], depths);
            lines.Clear();
            GizmosEx.DrawViewFrustumEx(cam, 0, 1, 0, 1, Color.Red);        // the upper right quarter of the view
            // These points are not taken relative to the camera, so the check relies on the camera
            // standing at the origin. The small negative bound allows for rounding.
            Assert.All(lines.SelectMany(l => new[] { l.A, l.B }), p => Assert.True(Vector3.Dot(p, cam.Transform.Right) >= -1e-4f && Vector3.Dot(p, cam.Transform.Up) >= -1e-4f));
        }
        finally { ClientSeams.DrawLine = null; }
    }

    [Fact]
    public void Test_drivers_do_nothing_in_a_normal_run()
    {
        NetManage.Instance.IntiNet(true);
        using var log = new LogCapture();
        var driver = new GameObject("Driver").AddComponent<VoskTest>();
        driver.Send1803();
        var cubes = driver.GameObject.AddComponent<Test>();
        cubes.count = 3;
        cubes.CreatCube();
        Assert.Empty(cubes.cube);
        var table = new System.Data.DataTable();
        driver.SaveCSV(Path.Combine(_host.DataFolder, "t.csv"), table);
        Assert.False(File.Exists(Path.Combine(_host.DataFolder, "t.csv")));
        // Send1803, CreatCube and SaveCSV each log the refusal once, which makes three.
        Assert.Equal(3, log.Count("测试驱动未启用"));
    }

    [Fact]
    public void Photos_go_to_the_data_folder_under_a_name_of_screen_size_and_time()
    {
        var photo = new GameObject("Photo").AddComponent<Pym.TakePhoto>();
        var path = photo.DrawPic();
        Assert.Equal(_host.DataFolder, photo.GetSavePath());
        Assert.Equal(Path.Combine(_host.DataFolder, "Date", "DCIM"), Path.GetDirectoryName(path));
        Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
        // The name holds width, height and a time number that may carry a fraction, for example
        // ss_800x600_12.5.jpg.
        Assert.Matches(@"^ss_\d+x\d+_\d+(\.\d+)?\.jpg$", Path.GetFileName(path));
    }
}
