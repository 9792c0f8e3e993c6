-- The chat: the channel's messages on a recycling list that keeps to the newest line while new
-- ones arrive at the bottom. Messages are rich text; a tapped item link opens the item dialog. The
-- field below sends what is typed (Game.Chat.ChatSend); it comes back as the server's push.
local ScreenView = require("Game.UI.ScreenView")
local Chat = require("Game.Data.Chat")
local Items = require("Game.Data.Items")
local ItemDialog = require("Game.Bag.ItemDialog")
local ChatSend = require("Game.Chat.ChatSend")

local ChatView = ScreenView.extend("ChatView", "ChatView", Zorva.UILayer.LayerType.Normal)

local NAME_COLOR = "#5ed6f0"

function ChatView.markup(message)
    return string.format("<color=%s>%s</color>: %s", NAME_COLOR, message.from, message.text)
end

function ChatView:setup()
    self.cells:RegisterEvent(function(cell, index) self:fill(cell, index) end)
    Chat.listen(ChatView, function() self:grow() end)
    self.shown = #Chat.messages
    self.list.totalCount = self.shown
    self.list:RefillCellsFromEnd(0)
    if self.send then
        require("Game.Common.ButtonSound").onClick(self.send, function() self:sendTyped() end)
        self.input.OnSubmit:RemoveAllListeners()
        self.input.OnSubmit:AddListener(function() self:sendTyped() end)
    end
end

function ChatView:sendTyped()
    if ChatSend.send(self.input.Text) then
        self.input:SetTextWithoutNotify("")
    end
end

function ChatView:fill(cell, index)
    local message = Chat.messages[index + 1]
    local text = cell:Find("Text").SceneObject:GetComponent(Zorva.ZVText)
    text.Content = message and ChatView.markup(message) or ""
    text:SetId(index)
    text:RegisterEvent(function(_, name) ChatView.link(name) end)
end

-- New messages at the bottom: the list grows and shows the newest line.
function ChatView:grow()
    if not self.isOpen then
        return
    end
    self.shown = #Chat.messages
    self.list.totalCount = self.shown
    self.list:RefillCellsFromEnd(0)
end

function ChatView.link(name)
    local item = Items.fromLink(name)
    if item then
        ItemDialog.show(item)
    else
        Zorva.ForLua.ConsolePrint("ChatView: no item behind the link " .. tostring(name))
    end
end

function ChatView:onOpen()
    -- Messages that came while the screen was closed.
    if self.shown ~= #Chat.messages then
        self:grow()
    end
end

return ChatView
