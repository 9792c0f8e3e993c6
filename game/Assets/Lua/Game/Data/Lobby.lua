-- The lobby's content: the banner (a hot update may change it) and the bottom tabs in order.
return {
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
