-- The local player's profile until login delivers the server's: what the lobby shows.
return {
    name = "Mira",
    level = 7,
    gold = 12500,
    gems = 320,
}
