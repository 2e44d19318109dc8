/*
 * Checks how saved building layouts travel between CSV text and pieces in an editor scene. Each
 * import test writes the shared header plus a body to disk, runs InportDataUtil and then inspects
 * both the scene hierarchy and the piece registry. A plain import puts pieces directly under the
 * item root and records no undo step, while a blueprint import puts them under a house object and
 * records one. The round-trip test goes the other way, exporting placed pieces and comparing the
 * parsed rows. Imports look up ArchitectureTable, so TableRows must be in place before they run.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Client.Tests.Building;

/// <summary>The layout file read back into the editor: what comes back, and what refuses the whole file.</summary>
public sealed class LayoutFileTests
{
    /// <summary>
    /// Three header lines: column titles, types and field keys. Data starts on the fourth line, so
    /// a body appended to this needs no leading newline.
    /// </summary>
    private const string Head = "编号,对应资源名称,坐标,缩放,角度\nint,string,string,string,string\nID,name,position,scale,euler\n";
    /// <summary>
    /// Written with backslashes and a leading separator; ExportDataUtil.Resolve turns it into a
    /// real path. The cases share this one file, and each overwrites it.
    /// </summary>
    private const string Rel = "\\Resources\\ArchitecturePrefab\\LoadFile\\7.CSV";

    /// <summary>A file's body (after the three header lines), and the pieces expected (id, model, position) or none
    /// when the file must be refused whole.</summary>
    public static TheoryData<string, string, (int id, string model, Vector3 pos)[]?> Files() => new()
    {
        { "empty", "", [] },
        { "normal", "1,Floor_Wood,1.00|0.00|2.00,1.00|1.00|1.00,0.00|90.00|0.00\n4,Wall_Wood,-3.50|0.10|4.25,1.00|1.00|1.00,0.00|0.00|0.00\n",
            [(1, "Floor_Wood", new Vector3(1, 0, 2)), (4, "Wall_Wood", new Vector3(-3.5f, 0.1f, 4.25f))] },
        { "short line", "1,Floor_Wood,1.00|0.00|2.00,1.00|1.00|1.00,0.00|0.00|0.00\n4,Wall_Wood,1.00|0.00|2.00\n", null },
        { "bad vector", "1,Floor_Wood,1.00|0.00,1.00|1.00|1.00,0.00|0.00|0.00\n", null },
        { "vector text", "1,Floor_Wood,1.00|x|2.00,1.00|1.00|1.00,0.00|0.00|0.00\n", null },
        { "unknown id", "999,Floor_Wood,1.00|0.00|2.00,1.00|1.00|1.00,0.00|0.00|0.00\n", [(999, "Floor_Wood", new Vector3(1, 0, 2))] },
        { "values over 1000", "1,Floor_Wood,1234.50|0.00|-2000.25,1.00|1.00|1.00,0.00|0.00|0.00\n", [(1, "Floor_Wood", new Vector3(1234.5f, 0, -2000.25f))] },
        { "name climbing out", "1,../../Core/Canvas,1.00|0.00|2.00,1.00|1.00|1.00,0.00|0.00|0.00\n", null },
        { "name with a folder", "1,Sub/Floor_Wood,1.00|0.00|2.00,1.00|1.00|1.00,0.00|0.00|0.00\n", null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_layout_file_imports_its_pieces_or_nothing(string name, string body, (int id, string model, Vector3 pos)[]? expected)
    {
        using var w = new EditorWorld();
        // Supplies the rows for IDs 1 and 4; 999 is deliberately absent from them.
        using var rows = new TableRows(EditorWorld.Floor, EditorWorld.Wall);
        var path = DRET.ExportDataUtil.Resolve(Rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Head + body);

        var ok = new DRET.InportDataUtil().InportDataToScene(w.Manager.itemRoot, Rel);

        Assert.Equal(expected is not null, ok);
        var pieces = w.Registry.ToList();
        // Registry and hierarchy are counted separately, so a refused file that left a piece
        // behind in either one would fail.
        Assert.Equal(expected?.Length ?? 0, pieces.Count);
        Assert.Equal(expected?.Length ?? 0, w.Manager.itemRoot!.Transform.ChildCount);
        for (int i = 0; i < pieces.Count; i++)
        {
            var (id, model, pos) = expected![i];
            var p = pieces[i];
            // Compares by distance because values such as 0.1 and 4.25 pass through text and float
            // arithmetic.
            Assert.True(Vector3.Distance(pos, p.Transform.LocalPosition) < 1e-3f, $"{name}: {p.Transform.LocalPosition}");
            Assert.Equal(ItemState.HasPlaced, p.itemState);
            Assert.Equal(ArchitecturePrefabItem.PlacedLayer, p.GameObject.Layer);
            if (id == 999) Assert.Null(p.architectureData);
            else Assert.Equal(model, p.architectureData!.ModelUrl);
        }
        // Loading a layout is not something the user can undo, so the step list must stay empty.
        Assert.Empty(w.Manager.operatingSteps);
    }

    [Fact]
    public void A_saved_layout_reads_back_with_the_same_pieces_rounded_to_two_decimals()
    {
        using var w = new EditorWorld();
        // Chosen to round both ways at two decimals: 1.234 becomes 1.23 and 2.236 becomes 2.24.
        var floor = w.Place(EditorWorld.Floor, new Vector3(1.234f, 0, 2.236f));
        var wall = w.Place(EditorWorld.Wall, new Vector3(-3.5f, 0.1f, 1500.5f), yaw: 90);
        wall.Transform.LocalScale = new Vector3(1, 2, 1);
        var export = new DRET.ExportDataUtil();
        export.PathJudge(OstSceneEditorManager.savePath, "\\7.CSV");
        Assert.True(export.ExportToFile(w.Manager.itemRoot!, OstSceneEditorManager.savePath + "\\7.CSV"));
        var text = File.ReadAllText(DRET.ExportDataUtil.Resolve(OstSceneEditorManager.savePath + "\\7.CSV"));
        // A number above 1000 must be written without a group separator, since a comma there would
        // split the CSV field.
        Assert.Contains("1500.50", text);

        // A fresh editor reads the file back.
        var rows = new DRET.InportDataUtil().ReadLayout(DRET.ExportDataUtil.Resolve(OstSceneEditorManager.savePath + "\\7.CSV"));
        // ReadLayout yields parsed rows and not pieces, so the values are compared as the file
        // holds them, in the order the pieces were placed.
        Assert.Equal(2, rows.Count);
        Assert.Equal((1, "Floor_Wood"), (rows[0].Id, rows[0].Model));
        Assert.Equal(new Vector3(1.23f, 0, 2.24f), rows[0].Position);
        Assert.Equal((4, "Wall_Wood"), (rows[1].Id, rows[1].Model));
        Assert.Equal(new Vector3(-3.5f, 0.1f, 1500.5f), rows[1].Position);
        Assert.Equal(new Vector3(1, 2, 1), rows[1].Scale);
        Assert.Equal(90, rows[1].Euler.Y, 2);
        _ = floor;
    }

    [Fact]
    public void A_blueprint_imports_one_level_down_as_one_undo_step_and_a_save_leaves_it_out()
    {
        using var w = new EditorWorld();
        using var table = new TableRows(EditorWorld.Floor, EditorWorld.Wall);
        // The random part of the name keeps simultaneous runs from sharing a file; the finally
        // block deletes it.
        var file = Path.Combine(Path.GetTempPath(), "tarn-bp-" + Guid.NewGuid().ToString("N") + ".CSV");
        File.WriteAllText(file, Head + "1,Floor_Wood,0.00|0.00|0.00,1.00|1.00|1.00,0.00|0.00|0.00\n4,Wall_Wood,0.00|0.00|1.00,1.00|1.00|1.00,0.00|0.00|0.00\n");
        try
        {
            // This object stands between the item root and the imported pieces, which makes them
            // grandchildren of the root.
            var house = new GameObject("16");
            house.Transform.SetParent(w.Manager.itemRoot!.Transform, false);
            Assert.True(new DRET.InportDataUtil().InportBluePrintToScene(new Vector3(2, 0, 3), file, house));
            Assert.Equal(2, house.Transform.ChildCount);
            // The given origin is added to each row's position: (0, 0, 1) plus (2, 0, 3) is (2, 0,
            // 4).
            Assert.Equal(new Vector3(2, 0, 4), house.Transform.GetChild(1).Position);
            // Both pieces sit in a single Create step, so one undo covers the whole blueprint.
            var step = Assert.Single(w.Manager.operatingSteps);
            Assert.Equal(OperatType.Create, step.operatType);
            Assert.Equal(2, step.prefabItems.Count);
            Assert.Equal(2, w.Registry.Count);

            var text = new DRET.ExportDataUtil().Layout(w.Manager.itemRoot!);
            // Only the three header lines remain, because the export does not write out pieces
            // below the house object.
            Assert.Equal(3, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        }
        finally { File.Delete(file); }
    }

    /// <summary>Rows of the architecture table for a bare editor scene (which reads no tables), removed afterwards.</summary>
    private sealed class TableRows : IDisposable
    {
        private readonly ArchitectureData[] _rows;

        public TableRows(params ArchitectureData[] rows)
        {
            _rows = rows;
            // TryAdd leaves an existing row with the same ID alone instead of replacing it.
            foreach (var r in rows) ArchitectureTable.dict.TryAdd(r.ID, r);
        }

        public void Dispose()
        {
            // Removes a row only if the table still holds this very object, so a different row
            // stored under the same ID survives.
            foreach (var r in _rows)
                if (ArchitectureTable.dict.TryGetValue(r.ID, out var have) && ReferenceEquals(have, r)) ArchitectureTable.dict.Remove(r.ID);
        }
    }
}
