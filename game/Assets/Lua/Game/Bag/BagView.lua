-- The bag: a recycling grid of every item, four to a line. A tap on a cell opens the item dialog;
-- holding a cell shows its tooltip until the finger lifts; a drag on a cell scrolls the grid.
local ScreenView = require("Game.UI.ScreenView")
local Items = require("Game.Data.Items")
local ItemDialog = require("Game.Bag.ItemDialog")

local BagView = ScreenView.extend("BagView", "BagView", Zorva.UILayer.LayerType.Normal)

-- Below this speed (units a second) the grid counts as still and a tap picks an item.
BagView.STILL_SPEED = 20

function BagView:setup()
    self.cells:RegisterEvent(function(cell, index) self:fill(cell, index) end)
    self:hideTooltip()
    if not self.filled then
        self.list.totalCount = Items.COUNT
        self.list:RefillCells(0)
        self.filled = true
    end
end

function BagView:fill(cell, index)
    if cell == self.tooltipCell and index ~= self.tooltipIndex then
        -- The held cell now shows another item: its press is over, and so is its tooltip.
        self:hideTooltip()
    end
    local item = Items.at(index)
    cell:Find("Icon").SceneObject:GetComponent(Zorva.Engine.UI.Image):SetSprite(item.icon)
    cell:Find("Count").SceneObject:GetComponent(Zorva.Engine.UI.Text).Content = "×" .. item.count
    local listener = cell.SceneObject:GetComponent(Zorva.UILongPressDragListener)
    listener:SetId(index)
    listener:RegisterEvent(function(id, name) self:pointer(listener, cell, id, name) end)
end

function BagView:pointer(listener, cell, index, name)
    if name == "LongPress" then
        self:showTooltip(cell, Items.at(index))
    elseif name == "Click" then
        if listener.isLongPress then
            self:hideTooltip()
        elseif self:gliding() then
            -- A tap on a grid still gliding picks nothing: the items are moving under the finger.
            return
        else
            ItemDialog.show(Items.at(index))
        end
    end
end

function BagView:gliding()
    return math.abs(self.list.velocity.Y) > BagView.STILL_SPEED
end

function BagView:hideTooltip()
    self.tooltip:SetActive(false)
    self.tooltipCell = nil
    self.tooltipIndex = nil
end

function BagView:showTooltip(cell, item)
    self.tooltipCell, self.tooltipIndex = cell, item.index
    self.tooltipText.Content = string.format("%s ×%d\n<size=20>%s</size>", item.name, item.count, item.text)
    -- Centred above the held cell.
    local rect = self.tooltip.LayoutRect
    rect.Position = cell.Position
    local at = rect.AnchoredPosition
    rect.AnchoredPosition = System.Numerics.Vector2(at.X, at.Y + 130)
    self.tooltip:SetActive(true)
    self.tooltip.Transform:SetAsLastSibling()
    Zorva.ForLua.ConsolePrint(string.format("BagView tooltip %d %s", item.index, item.name))
end

return BagView
