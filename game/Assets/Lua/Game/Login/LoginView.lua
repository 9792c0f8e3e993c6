-- The login screen over the launch screen (or over the lobby after a loss): the player's name in
-- an input field that shows what was typed as it is (no markup), the login button, a line for
-- the steps and the server's messages, and a retry button once something went wrong.
local ScreenView = require("Game.UI.ScreenView")
local UIScreens = require("Game.UI.UIScreens")

local LoginView = ScreenView.extend("LoginView", "LoginView", Zorva.UILayer.LayerType.Dialog)

local onClick = require("Game.Common.ButtonSound").onClick

local function live()
    local view = UIScreens.views[LoginView.PATH]
    if view and view.isOpen then
        return view
    end
    return nil
end

function LoginView:setup()
    local LoginFlow = require("Game.Login.LoginFlow")
    onClick(self.login, function() LoginFlow.login(self.name.Text) end)
    -- A retry goes with the name in the field, which may have been mended meanwhile.
    onClick(self.retry, function() LoginFlow.login(self.name.Text) end)
    self.name.OnSubmit:RemoveAllListeners()
    self.name.OnSubmit:AddListener(function(text) LoginFlow.login(text) end)
end

function LoginView:onOpen(name)
    if name then
        self.name:SetTextWithoutNotify(name)
    end
    self:showMessage("", false)
end

-- The login button stands alone in the middle, or left of the retry button.
LoginView.BUTTON_SHIFT = 110

function LoginView:showMessage(text, canRetry)
    self.message.Content = text or ""
    self.retry.SceneObject:SetActive(canRetry == true)
    local rect = self.login.SceneObject.LayoutRect
    local at = rect.AnchoredPosition
    rect.AnchoredPosition = System.Numerics.Vector2(canRetry and -LoginView.BUTTON_SHIFT or 0, at.Y)
end

function LoginView.show(name)
    local view = live()
    if view then
        return view
    end
    return UIScreens.openIfPresent(LoginView, name)
end

function LoginView.hide()
    UIScreens.close(LoginView)
end

function LoginView.status(text)
    local view = live()
    if view then
        view:showMessage(text, false)
    end
end

-- A message and the retry button, on the screen opened again if it had gone.
function LoginView.failed(text)
    local view = live() or LoginView.show(require("Game.Login.LoginFlow").lastName)
    if view then
        view:showMessage(text, true)
    end
    Zorva.ForLua.ConsolePrint("LoginView message: " .. tostring(text))
end

return LoginView
