-- One item over a dimmed backdrop: its name, count and description; the close button, the OK
-- button or a tap on the backdrop closes it. The bag and chat links open it.
local ScreenView = require("Game.UI.ScreenView")
local UIScreens = require("Game.UI.UIScreens")
local ButtonSound = require("Game.Common.ButtonSound")

local ItemDialog = ScreenView.extend("ItemDialog", "ItemDialog", Zorva.UILayer.LayerType.Dialog)

function ItemDialog:setup()
    ButtonSound.onClick(self.yes, function() UIScreens.close(ItemDialog) end)
end

function ItemDialog:onOpen(item)
    self.item = item
    self.title.Content = item.name
    self.message.Content = string.format("×%d  %s", item.count, item.text)
    Zorva.ForLua.ConsolePrint(string.format("ItemDialog %d %s", item.index, item.name))
end

function ItemDialog.show(item)
    local view = UIScreens.views[ItemDialog.PATH]
    if view and view.isOpen then
        view:onOpen(item)
        return view
    end
    return UIScreens.open(ItemDialog, item)
end

return ItemDialog
