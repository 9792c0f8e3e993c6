namespace Zorva.Tests.UI.Lists;

[Collection(nameof(FrameworkState))]
public sealed class LoopScrollScriptTests
{
    [Fact]
    public void A_script_drives_the_list_through_its_visible_members()
    {
        using var rig = new ListRig(count: 0);
        rig.Script.Do("""
            seen = {}
            list.totalCount = 50
            list.movementType = 2
            list.scrollSensitivity = 3
            list.onValueChanged:AddListener(function(v) seen[#seen + 1] = v.Y end)
            list:RefillCells(10)
            first = list.content:GetChild(0).SceneObject.Name
            list:SrollToCell(20, 0)
            after = list.content:GetChild(0).SceneObject.Name
            made = Zorva.ScrollRectEvent() ~= nil
            list:RefreshCells()
            list:StopMovement()
            """);
        rig.Host.RunFrames(2, ListRig.Frame);
        rig.Script.Do("pos = list.verticalNormalizedPosition");

        Assert.Equal("Cell 10", rig.Script.Eval<string>("first"));
        Assert.Equal("Cell 20", rig.Script.Eval<string>("after"));
        Assert.True(rig.Script.Eval<bool>("made"));
        Assert.Equal(Zorva.Engine.UI.MovementType.Clamped, rig.List.movementType);
        Assert.Equal(3f, rig.List.scrollSensitivity);
        // 20 of the 50 − 3.5 rows that can reach the top.
        Assert.Equal(20.0 / 46.5, rig.Script.Eval<double>("pos"), 3);
        Assert.True(rig.Script.Eval<long>("#seen") >= 1);
        Assert.Empty(rig.Script.Errors);
    }
}
