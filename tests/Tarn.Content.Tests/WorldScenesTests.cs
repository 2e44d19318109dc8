/*
 * Guards the generated world scenes in two ways. The first test compares the committed JSON files
 * with the output of WorldScenes.Build and can rewrite them on request. The second parses one
 * scene straight from the generator and looks for trigger boxes that overlap on the ground plane.
 */
using Tarn.Content;
using Tarn.Testing;

namespace Tarn.Content.Tests;

/// <summary>The world scene files under content/scenes are the generator's output.</summary>
public sealed class WorldScenesTests
{
    [Fact]
    public void Scene_files_match_their_generator()
    {
        var folder = Path.Combine(Repo.Content, "scenes");
        // Writing comes before the comparison, so a run with the variable set refreshes the files
        // and then checks them.
        if (Environment.GetEnvironmentVariable("TARN_WRITE_SCENES") == "1") WorldScenes.WriteAll(folder);
        foreach (var name in WorldScenes.Names)
        {
            var file = Path.Combine(folder, name + ".scene.json");
            // The existence test short-circuits the read, so a missing file is reported as stale
            // instead of throwing.
            Assert.True(File.Exists(file) && File.ReadAllText(file) == WorldScenes.Build(name) + "\n",
                $"{name}.scene.json is stale: run the content tests once with TARN_WRITE_SCENES=1");
            // Layouts only: a terrain or mesh written out inline would pass this at once.
            Assert.True(new FileInfo(file).Length < 256_000, $"{name}.scene.json is too large");
        }
    }

    /// <summary>Walking into one place of the first village must not also enter the volume of another.</summary>
    [Fact]
    public void The_first_villages_volumes_do_not_overlap()
    {
        var scene = System.Text.Json.Nodes.JsonNode.Parse(WorldScenes.Build("FreshVillage"))!;
        var boxes = new List<(string Name, float X0, float X1, float Z0, float Z1)>();
        foreach (var o in scene["objects"]!.AsArray())
        {
            if (o!["position"] is not { } p || o["components"] is not { } comps) continue;
            foreach (var c in comps.AsArray())
            {
                if ((string?)c!["type"] != "BoxCollider" || c["isTrigger"]?.GetValue<bool>() != true) continue;
                // An absent array falls back to centre 0 and size 1. A box at x = 10 with centre 2
                // and size 4 spans 10 to 14.
                float V(System.Text.Json.Nodes.JsonNode? a, int i, float d) => a is null ? d : a[i]!.GetValue<float>();
                float x = p[0]!.GetValue<float>() + V(c["center"], 0, 0), z = p[2]!.GetValue<float>() + V(c["center"], 2, 0);
                float w = V(c["size"], 0, 1) / 2, d = V(c["size"], 2, 1) / 2;
                boxes.Add(((string)o["name"]!, x - w, x + w, z - d, z + d));
            }
        }
        // Without this floor, a scene in which no trigger is found would pass the overlap check
        // with nothing compared.
        Assert.True(boxes.Count >= 8, "volumes found: " + boxes.Count);
        // The ordinal name order reports a pair once and keeps a box from meeting itself; boxes of
        // the same name are not compared. The strict bounds let boxes touch edge to edge, and
        // height plays no part.
        var overlaps = from a in boxes
                       from b in boxes
                       where string.CompareOrdinal(a.Name, b.Name) < 0 && a.X0 < b.X1 && b.X0 < a.X1 && a.Z0 < b.Z1 && b.Z0 < a.Z1
                       select a.Name + " / " + b.Name;
        Assert.Empty(overlaps);
    }
}
