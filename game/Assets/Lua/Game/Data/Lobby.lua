-- The lobby's content: the banner (a content update may replace it) and the bottom tabs in order.
local lobby = {
    banner = {
        title = "Lantern Festival",
        text = "Light every lantern in the valley before the night ends.",
    },
    tabs = {
        { key = "bag", label = "Bag" },
        { key = "chat", label = "Chat" },
        { key = "shop", label = "Shop" },
        { key = "mail", label = "Mail" },
        { key = "settings", label = "Settings" },
    },
}

lobby.banner = require("Game.Data.ContentUpdate").banner or lobby.banner

return lobby
