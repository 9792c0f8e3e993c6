-- The chat channel: the messages so far, oldest first, and the listeners that hear each new one.
-- A message is its sender and its text in rich-text markup: <a href=item:N>…</a> links an item of
-- the bag, <pic=path> puts an icon in the line.
local Chat = {
    messages = {},
    listeners = {},
}

local STAR = "<pic=UI/Items/Star.png>"
local GEM = "<pic=UI/Items/Gem.png>"

-- What the channel holds when the lobby opens, before anyone has spoken.
local GREETINGS = {
    { from = "Lantern Keeper", text = "Welcome to the festival! " .. STAR },
    { from = "Ravi", text = "Who has a spare <a href=item:1>[Lantern Gem]</a>?" },
    { from = "Mira", text = "Found a <a href=item:2>[Wish Star]</a> by the river " .. STAR },
    { from = "Ode", text = "Trading <a href=item:3>[Paper Lantern]</a> for gems " .. GEM },
    { from = "Ravi", text = "The north bridge is lit already." },
    { from = "Lantern Keeper", text = "Night falls in ten minutes." },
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

function Chat.listen(key, listener)
    Chat.listeners[key] = listener
end

function Chat.reset()
    Chat.messages = {}
    for _, greeting in ipairs(GREETINGS) do
        Chat.messages[#Chat.messages + 1] = { from = greeting.from, text = greeting.text }
    end
end

Chat.reset()

return Chat
