/*
 * Checks the repository's building content against the code that loads it. One test compares the
 * template files with their generator's output, two walk the architecture table, and the last maps
 * stored folder strings to paths. The table tests read the same CSV and divide it on the third
 * column: rows with 11 there are blueprints and must name a layout file, the others must spawn a
 * piece in the editor scene.
 */
using Tarn.Client.Building;
using Tarn.Engine;
using Tarn.Testing;

namespace Tarn.Client.Tests.Building;

public sealed class EditorContentTests
{
    [Fact]
    public void Template_files_match_their_generator()
    {
        // With the variable set the templates are rewritten first, so the comparison below then
        // runs against fresh files.
        if (Environment.GetEnvironmentVariable("TARN_WRITE_SCENES") == "1") EditorContent.WriteAll(Repo.Content);
        var stale = EditorContent.Stale(Repo.Content);
        Assert.True(stale.Count == 0, $"stale editor templates ({string.Join(", ", stale)}): run the building tests once with TARN_WRITE_SCENES=1");
    }

    [Fact]
    public void Every_architecture_row_has_a_template_whose_mesh_gives_snap_vertices()
    {
        using var world = new EditorWorld();
        // The length test drops short lines because column 6, the model name, is read below.
        // Fields are split on bare commas, so a comma inside a value would shift the columns.
        var rows = File.ReadAllLines(Path.Combine(Repo.Content, "tables", "_Architecture.csv")).Skip(1)
            .Select(l => l.Split(',')).Where(c => c.Length > 6 && c[2] != "11").ToList();
        // Without this, a table that yields no rows would let the loop pass with nothing checked.
        Assert.NotEmpty(rows);
        foreach (var c in rows)
        {
            var item = world.Manager.ShowPrefabItem(EditorWorld.Row(int.Parse(c[0], System.Globalization.CultureInfo.InvariantCulture), c[6]));
            Assert.True(item is not null, c[6]);
            Assert.True(item!.verticesList.Count >= 2, $"{c[6]}: {item.verticesList.Count} snap vertices");
            Assert.True(item.meshBounds.Size.LengthSquared() > 0, c[6]);
        }
    }

    [Fact]
    public void Every_blueprint_row_has_a_blueprint_file_whose_pieces_have_templates()
    {
        using var world = new EditorWorld();
        var rows = File.ReadAllLines(Path.Combine(Repo.Content, "tables", "_Architecture.csv")).Skip(1)
            .Select(l => l.Split(',')).Where(c => c.Length > 6 && c[2] == "11").ToList();
        Assert.NotEmpty(rows);
        foreach (var c in rows)
        {
            // For a blueprint row, column 6 is the name of a layout file instead of a model.
            var pieces = new DRET.InportDataUtil().ReadLayout(Path.Combine(Repo.Content, ArchitectureUIItem.BluePrintFolder, c[6] + ".CSV"));
            Assert.NotEmpty(pieces);
            Assert.All(pieces, p => Assert.NotNull(Tarn.Engine.Resources.Load<GameObject>(OstSceneEditorManager.PrefabFolder + p.Model)));
        }
    }

    /// <summary>
    /// In the third case the ".." and "." segments are dropped and not resolved, so the result is
    /// etc/x beneath the data folder.
    /// </summary>
    [Theory]
    [InlineData("\\Resources\\ArchitecturePrefab\\SaveFile", new[] { "Resources", "ArchitecturePrefab", "SaveFile" })]
    [InlineData("/Resources/ArchitecturePrefab/LoadFile", new[] { "Resources", "ArchitecturePrefab", "LoadFile" })]
    [InlineData("\\..\\..\\etc\\.\\x", new[] { "etc", "x" })]
    public void Stored_windows_style_folders_become_paths_under_the_data_folder(string stored, string[] parts)
    {
        using var host = new HeadlessHost();
        var path = OstSceneEditorManager.LayoutFolder(stored);
        Assert.Equal(Path.Combine([host.DataFolder, .. parts]), path);
        Assert.DoesNotContain('\\', path);
    }
}
