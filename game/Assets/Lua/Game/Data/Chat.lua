-- The chat channel: the messages so far, oldest first, and the listeners that hear each new one.
-- A message is its sender and its text in rich-text markup: <a href=item:N>…</a> links an item of
-- the bag, <pic=path> puts an icon in the line. A player's own words come as plain text and are
-- kept so that no markup in them is read (Format.plain).
local Format = require("Game.Common.Format")

local Chat = {
    messages = {},
    listeners = {},
}

-- The link markup for the item in bag slot `index`.
function Chat.itemLink(item)
    return string.format("<a href=item:%d>[%s]</a>", item.index, item.name)
end

function Chat.post(from, text)
    local message = { from = from, text = text }
    Chat.messages[#Chat.messages + 1] = message
    for _, listener in pairs(Chat.listeners) do
        listener(message, #Chat.messages)
    end
    return #Chat.messages
end

-- A "game.ChatMessage" from the server.
function Chat.receive(message)
    return Chat.post(Format.plain(message.from or ""), message.markup and (message.text or "") or Format.plain(message.text or ""))
end

function Chat.listen(key, listener)
    Chat.listeners[key] = listener
end

-- The channel as the lobby found it; the listeners hear the last one.
function Chat.load(messages)
    Chat.messages = {}
    for _, message in ipairs(messages or {}) do
        Chat.messages[#Chat.messages + 1] = {
            from = Format.plain(message.from or ""),
            text = message.markup and (message.text or "") or Format.plain(message.text or ""),
        }
    end
    for _, listener in pairs(Chat.listeners) do
        listener(Chat.messages[#Chat.messages], #Chat.messages)
    end
end

function Chat.reset()
    Chat.messages = {}
end

return Chat
