-- The bag's items as the server sent them: the catalogue of kinds and, for each of COUNT slots,
-- its kind and count (two columns). Empty until the login has loaded the lobby.
local Items = {
    COUNT = 0,
    KINDS = {},
    kinds = {},
    counts = {},
}

-- Takes the bag of a "game.Lobby" message.
function Items.load(bag)
    local kinds = {}
    for i, kind in ipairs(bag.kinds or {}) do
        kinds[i] = { name = kind.name, icon = kind.icon, text = kind.text }
    end
    Items.KINDS = kinds
    Items.kinds = bag.kind or {}
    Items.counts = bag.count or {}
    Items.COUNT = math.min(#Items.kinds, #Items.counts)
end

local UNKNOWN = { name = "?", icon = "UI/Items/Star.png", text = "" }

-- The item in slot `index` (0-based): its kind, name, icon and count.
function Items.at(index)
    local kind = Items.KINDS[(Items.kinds[index + 1] or -1) + 1] or UNKNOWN
    return {
        index = index,
        name = kind.name,
        icon = kind.icon,
        text = kind.text,
        count = Items.counts[index + 1] or 0,
    }
end

-- The item named in a link: "item:<index>", or nil for anything else.
function Items.fromLink(name)
    local index = tonumber(tostring(name):match("^item:(%d+)$"))
    if index == nil or index >= Items.COUNT then
        return nil
    end
    return Items.at(index)
end

return Items
