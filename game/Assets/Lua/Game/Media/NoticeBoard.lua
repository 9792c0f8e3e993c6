-- The notice board: a dialog showing the announcement page in the embedded web view. The page is
-- ZORVA_NOTICE_URL when set, else the dev server's announcements beside the update server
-- (ZORVA_UPDATE_URL), else the notice page shipped in the built-in data. The page view stays
-- hidden until the page has loaded; closing the dialog closes the page view at once (it is a
-- window of its own above the game, and would otherwise outlast the closing tween).
local ScreenView = require("Game.UI.ScreenView")
local UIScreens = require("Game.UI.UIScreens")

local NoticeBoard = ScreenView.extend("NoticeBoard", "NoticeBoard", Zorva.UILayer.LayerType.Dialog)

NoticeBoard.LOCAL_PAGE = "Notice/index.html"
NoticeBoard.SERVER_PAGE = "/announce"

local function env(name)
    local value = os and os.getenv and os.getenv(name)
    if value == nil or value == "" then
        return nil
    end
    return value
end

function NoticeBoard.url()
    local url = env("ZORVA_NOTICE_URL")
    if url then
        return url
    end
    local origin = string.match(env("ZORVA_UPDATE_URL") or "", "^(https?://[^/]+)")
    if origin then
        return origin .. NoticeBoard.SERVER_PAGE
    end
    return Zorva.ConfigManager.AssetsUrlPath .. "/" .. NoticeBoard.LOCAL_PAGE
end

function NoticeBoard.show()
    return UIScreens.open(NoticeBoard)
end

function NoticeBoard:setup()
    self.calls = {}
    self.page:RegisterEvent(function(action, status, text) self:onPage(action, status, text) end)
end

function NoticeBoard:onOpen()
    self.calls = {}
    self.status.Content = "Loading the notices…"
    self.page:OpenUrl(NoticeBoard.url())
end

function NoticeBoard:onPage(action, status, text)
    self.calls[#self.calls + 1] = string.format("%d %d", action, status)
    local Web = Zorva.ZVWebview
    if action == Web.ActionFinished then
        self.status.Content = status >= 400 and string.format("The notices could not be read (HTTP %d)", status) or ""
    elseif action == Web.ActionFailed then
        Zorva.ForLua.ConsoleWarn("NoticeBoard: the page did not load: " .. tostring(text))
        self.status.Content = "The notices could not be loaded"
    elseif action == Web.ActionClosed then
        UIScreens.close(NoticeBoard)
    end
end

function NoticeBoard:onClose()
    self.page:Close()
end

return NoticeBoard
