/*
 * Pins down what Lua code can read and call on the UI types, by evaluating expressions in the
 * script environment of a started UIWorld and comparing the results in C#. Game scripts depend on
 * these names and numbers, so a renamed member or a renumbered enumeration shows up here.
 */
namespace Zorva.Tests.UI;

/// <summary>What scripts reach of the UI core and the buttons: types, enumerations, static members and constants.</summary>
[Collection(nameof(FrameworkState))]
public sealed class UIScriptVisibilityTests : IDisposable
{
    private readonly UIWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData("Zorva.UILayer.LayerType.Toast", 6)]
    [InlineData("Zorva.UILayer.LayerTween.FROMLEFT", 3)]
    [InlineData("Zorva.UILayer.LayerScreenType.Row", 2)]
    [InlineData("Zorva.UILayer.LayerEventCode.Async", 2)]
    [InlineData("Zorva.UILayer.MAX_SORTORDER_INLAYER", 20)]
    [InlineData("Zorva.UIBlock.BlockType.CLOSE", 4)]
    [InlineData("Zorva.UIBlock._BLOCK_HEIGHT_", 1280)]
    [InlineData("Zorva.PrefabAsyncLoader.PrefabType.UI", 1)]
    [InlineData("Zorva.PrefabAsyncLoader.prefabPaths.Count", 2)]
    [InlineData("Zorva.UILayer.LayerSortType.Length", 7)]
    public void Numbers_of_the_UI_core_read_from_scripts(string expression, double expected)
    {
        // Enumeration values, constants and collection sizes are all read as double, so one theory
        // can cover them whatever their C# type is.
        Assert.Equal(expected, w.Eval<double>(expression));
    }

    [Theory]
    [InlineData("Zorva.UIManager.Instance.SpriteSet")]
    [InlineData("Zorva.UIManager.Instance.UIRoot.canvas")]
    [InlineData("Zorva.UIManager.Instance.UIRoot.cacheSet")]
    [InlineData("Zorva.UIManager.Instance.UIRoot.errorTips")]
    [InlineData("Zorva.UIManager.Instance.UIRoot:GetTrans(Zorva.UILayer.LayerType.Guide)")]
    public void Objects_of_the_UI_core_reach_scripts(string expression)
    {
        // The comparison with nil runs in Lua, so it tests what a script would see. The
        // parentheses keep the whole expression on the left of the operator.
        Assert.True(w.Eval<bool>($"({expression}) ~= nil"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Scripts_call_the_manager_operations_that_do_nothing_or_report()
    {
        w.Do("Zorva.UIManager.Instance:SetFitCanvas(true)");
        w.Do("Zorva.UIManager.Instance:Dispose()");
        // Runs after Dispose was called from the script, so it also shows that the manager still
        // answers. An unknown path has to give nil.
        w.Do("assert(Zorva.UIManager.Instance:getFromUICache('none') == nil)");
        // Index 1 matches PrefabType.UI, whose value is 1. The {0} is filled with the part's name,
        // so "BagTips" becomes "Assets/ZVAssets/UI/Prefabs/BagTips.prefab".
        Assert.Equal("Assets/ZVAssets/UI/Prefabs/{0}.prefab", w.Eval<string>("Zorva.PrefabAsyncLoader.prefabPaths[1]"));
        Assert.Empty(w.Errors);
    }
}
