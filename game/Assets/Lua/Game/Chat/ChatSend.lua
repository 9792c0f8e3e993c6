-- Sending a chat message: it goes to the server as typed and comes back to every player, this
-- one too, as a push (the channel shows it then, not before). The server says why when it
-- refuses one; the refusal shows as a toast.
local GameNet = require("Game.Login.GameNet")
local Toast = require("Game.Common.Toast")

local ChatSend = {
    NOT_CONNECTED = "Not connected: the chat comes back once you are.",
}

-- True when the message went out.
function ChatSend.send(text)
    if not GameNet.sendChat(tostring(text or "")) then
        Toast.show(ChatSend.NOT_CONNECTED)
        return false
    end
    Zorva.ForLua.ConsolePrint("ChatSend sent " .. #tostring(text or "") .. " bytes")
    return true
end

return ChatSend
