/*
 * Checks the list from the script side, with names, enumeration numbers and nested types as a
 * script sees them. Each test runs a script on a rig, leaves results in script globals and reads
 * them back through Eval, so a value has to cross the binding both ways.
 */
namespace Zorva.Tests.UI.Lists;

[Collection(nameof(FrameworkState))]
public sealed class LoopScrollScriptTests
{
    [Fact]
    public void A_script_drives_the_list_through_its_visible_members()
    {
        using var rig = new ListRig(count: 0);
        // The refill and the scroll at speed 0 both finish within their calls, so the first
        // child's name can be read on the next line. The movement type is given as the number 2,
        // which must arrive as Clamped.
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
        // Frames run before the position is read, so it is the settled value.
        rig.Host.RunFrames(2, ListRig.Frame);
        rig.Script.Do("pos = list.verticalNormalizedPosition");

        Assert.Equal("Cell 10", rig.Script.Eval<string>("first"));
        Assert.Equal("Cell 20", rig.Script.Eval<string>("after"));
        Assert.True(rig.Script.Eval<bool>("made"));
        Assert.Equal(Zorva.Engine.UI.MovementType.Clamped, rig.List.movementType);
        Assert.Equal(3f, rig.List.scrollSensitivity);
        // 20 of the 50 − 3.5 rows that can reach the top.
        Assert.Equal(20.0 / 46.5, rig.Script.Eval<double>("pos"), 3);
        // Only a minimum is checked, as the number of change events is not part of the contract.
        Assert.True(rig.Script.Eval<long>("#seen") >= 1);
        Assert.Empty(rig.Script.Errors);
    }

    [Fact]
    public void Scripts_create_the_nested_records_and_read_the_enumerations()
    {
        using var rig = new ListRig(count: 0);
        // Items and records are local to the script; only the results to be read back are globals.
        rig.Script.Do("""
            local item = Zorva.ZVCircleScroll.CellItem()
            item.angle = -60
            item.posX = 10
            inView = item:IsInView(list.content, 20)
            local record = Zorva.ZVScrollView.VirualDataItem()
            record.index = 4
            record.endPos = 400
            recordIndex = record.index
            left = Zorva.ScrollViewControl.MoveDirection.Left
            vertical = Zorva.LoopScrollRectDirection.Vertical
            source = Zorva.ZVLoopScrollSendIndexSource.Instance ~= nil
            """);
        Assert.True(rig.Script.Eval<bool>("inView"));
        Assert.Equal(4L, rig.Script.Eval<long>("recordIndex"));
        // Enumeration values reach the script as whole numbers, so they are compared as long.
        Assert.Equal(1L, rig.Script.Eval<long>("left"));
        Assert.Equal(0L, rig.Script.Eval<long>("vertical"));
        Assert.True(rig.Script.Eval<bool>("source"));
    }
}
