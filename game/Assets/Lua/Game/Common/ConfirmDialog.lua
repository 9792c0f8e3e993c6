-- A yes/no question over a dimmed backdrop: the close button (or a tap on the backdrop) says no,
-- the yes button runs the question's answer.
local ScreenView = require("Game.UI.ScreenView")
local UIScreens = require("Game.UI.UIScreens")
local ButtonSound = require("Game.Common.ButtonSound")

local ConfirmDialog = ScreenView.extend("ConfirmDialog", "ConfirmDialog", Zorva.UILayer.LayerType.Dialog)

function ConfirmDialog:setup()
    ButtonSound.onClick(self.yes, function() ConfirmDialog.answerYes() end)
end

function ConfirmDialog:onOpen(question, onYes)
    self.onYes = onYes
    self.title.Content = "Are you sure?"
    self.message.Content = question or ""
end

function ConfirmDialog.answerYes()
    local view = UIScreens.views[ConfirmDialog.PATH]
    if view and view.isOpen then
        local onYes = view.onYes
        UIScreens.close(ConfirmDialog)
        if onYes then
            onYes()
        end
    end
end

function ConfirmDialog.ask(question, onYes)
    return UIScreens.open(ConfirmDialog, question, onYes)
end

return ConfirmDialog
