-- Content update 2: Iris joins the shop's heroes, and the lobby's banner announces her.
return {
    version = 2,
    heroes = {
        { name = "Iris", color = "#80deea", price = 240 },
    },
    banner = {
        title = "Iris has arrived",
        text = "The lantern keeper of the north shore is in the shop now.",
    },
}
