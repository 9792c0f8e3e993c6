-- The bag's items: a fixed catalogue of kinds and a bag of COUNT slots whose kind and count follow
-- from the slot number alone, so every run (and every test) sees the same bag.
local Items = {}

Items.COUNT = 10000

Items.KINDS = {
    { name = "Gold Coin", icon = "UI/Items/Coin.png", text = "Spent in the shop." },
    { name = "Lantern Gem", icon = "UI/Items/Gem.png", text = "Lights a lantern for a whole night." },
    { name = "Wish Star", icon = "UI/Items/Star.png", text = "Grants a wish at the festival's end." },
    { name = "Paper Lantern", icon = "UI/Items/Lantern.png", text = "Hang it by the river." },
}

-- The item in slot `index` (0-based): its kind, name, icon and count.
function Items.at(index)
    local kind = Items.KINDS[index % #Items.KINDS + 1]
    return {
        index = index,
        name = kind.name,
        icon = kind.icon,
        text = kind.text,
        count = (index * 37 + 11) % 99 + 1,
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
