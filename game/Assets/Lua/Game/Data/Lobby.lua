-- The lobby's content: the banner (the server's; a hot update may change the tabs) and the bottom tabs in order.
return {
    banner = {
        title = "",
        text = "",
    },
    tabs = {
        { key = "bag", label = "Bag" },
        { key = "chat", label = "Chat" },
        { key = "shop", label = "Shop" },
        { key = "mail", label = "Mail" },
        { key = "settings", label = "Settings" },
    },
}
