/*
 * Builds the JSON text of a 200-object template once, then times parsing it and copying the parsed
 * result into a world. FreshWorld runs before each iteration and replaces both the world and the
 * template, which is read with that world's component types and assets. The read benchmark uses
 * only the text and the world, not the prepared template.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;

namespace Zorva.Benchmarks.Engine;

/// <summary>
/// A template of 200 objects (a root, 19 rows of 10 cells, minus one), each with a component
/// holding numbers, a string, a list and a reference to a sibling: the time per copy, and the
/// time to read the file.
/// </summary>
[MemoryDiagnoser]
public class TemplateBenchmarks
{
    private string json = string.Empty;
    private Template template = null!;
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Logger.LogLevel = 0;
        json = BuildJson();
    }

    [IterationSetup]
    public void FreshWorld()
    {
        // Copies are not destroyed by the benchmark, so a new world each iteration limits the pile
        // to 64 copies, or 12,800 objects.
        world = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zorva-bench", "Assets") }).World;
        template = Template.Load(json, "Bench.prefab", world.ComponentTypes, world.Assets).Value!;
    }

    [Benchmark]
    [InvocationCount(64)]
    public SceneObject Instantiate200Objects() => world.Instantiate(template)!;

    [Benchmark]
    [InvocationCount(64)]
    public Template Read200ObjectTemplate() => Template.Load(json, "Bench.prefab", world.ComponentTypes, world.Assets).Value!;

    private static string BuildJson()
    {
        // The runtime's name for the nested class, with a plus sign before Cell; it has to follow
        // any rename or move of that class.
        const string type = "Zorva.Benchmarks.Engine.TemplateBenchmarks+Cell";
        var text = new StringBuilder();
        var id = 1;
        text.Append($$"""{ "name": "Grid", "id": {{id++}}, "rect": { "sizeDelta": [720, 1280] }, "children": [""");
        var objects = 1;
        // The cap of 200 counts rows as well as cells. The root and 18 full rows make 1 + 18 * 11
        // = 199, so the last row becomes object 200 and gets no cells: 19 rows and 180 cells in
        // all.
        for (var row = 0; row < 19 && objects < 200; row++)
        {
            // Kept aside because the cells advance the counter, yet each refers back to its row:
            // the first row is 2 and its cells 3 to 12.
            var rowId = id++;
            text.Append(row == 0 ? "" : ",");
            text.Append($$"""{ "name": "Row{{row}}", "id": {{rowId}}, "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "sizeDelta": [0, 60] }, "children": [""");
            objects++;
            for (var cell = 0; cell < 10 && objects < 200; cell++)
            {
                text.Append(cell == 0 ? "" : ",");
                text.Append($$"""
                    { "name": "Cell{{cell}}", "id": {{id++}}, "rect": { "sizeDelta": [60, 60], "anchoredPosition": [{{cell * 70}}, 0] },
                      "components": [ { "type": "{{type}}", "fields": { "speed": 1.5, "label": "cell", "items": [1, 2, 3], "row": { "ref": {{rowId}} } } } ] }
                    """);
                objects++;
            }
            text.Append("] }");
        }
        text.Append("] }");
        return text.ToString();
    }

    /// <summary>
    /// The field names must match the keys under "fields" in the JSON text.
    /// </summary>
    public sealed class Cell : Behaviour
    {
        public float speed;
        public string label = string.Empty;
        public List<int> items = [];
        public SceneObject? row;
    }
}
