/*
 * Keeps behaviour trees as JSON text, which StoryWorld takes with an asset path and writes out as
 * bundles. In Intro the root sequence lists its children as 2, 3, 4, so the dialog comes first,
 * then the selector, then the fade. The dialog and both branches share the Choice variable: the
 * value 1 leads to talk text 101, and 2 to 102.
 */
namespace Zorva.Tests.Story;

/// <summary>Tree assets of the story tests.</summary>
internal static class StoryTrees
{
    public const string IntroPath = "Assets/ZVAssets/Story/Intro.tree";

    /// <summary>A choice, a subtitle per branch, then a fade.</summary>
    public const string Intro = """
        {
          "variables": [ { "name": "Choice", "type": "int", "value": 0 } ],
          "root": 1,
          "tasks": [
            { "id": 1, "type": "Sequence", "children": [2, 3, 4] },
            { "id": 2, "type": "SelectionDialog", "fields": { "SelectionValue": { "shared": "Choice" }, "titleText": 10, "selection1Text": 11, "selection2Text": 12 } },
            { "id": 3, "type": "Selector", "children": [5, 8] },
            { "id": 5, "type": "Sequence", "children": [6, 7] },
            { "id": 6, "type": "SelectionBranch", "fields": { "SelectionValue": { "shared": "Choice" }, "BrachValue": 1 } },
            { "id": 7, "type": "Talk", "fields": { "showTime": 0.5, "talkText": 101 } },
            { "id": 8, "type": "Sequence", "children": [9, 10] },
            { "id": 9, "type": "SelectionBranch", "fields": { "SelectionValue": { "shared": "Choice" }, "BrachValue": 2 } },
            { "id": 10, "type": "Talk", "fields": { "showTime": 0.5, "talkText": 102 } },
            { "id": 4, "type": "FadeScreen", "fields": { "fadeCurve": [[0, 0], [0.5, 1], [1, 0]], "fadeColour": [0.2, 0.4, 0.6, 1] } }
          ]
        }
        """;

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and double braces insert a value. The
    /// fields argument must be a whole JSON object, while variables is just the inside of the
    /// array, so its default gives an empty list.
    /// </summary>
    public static string Single(string type, string fields, string variables = "") =>
        $$"""{ "variables": [{{variables}}], "root": 1, "tasks": [ { "id": 1, "type": "{{type}}", "fields": {{fields}} } ] }""";
}
