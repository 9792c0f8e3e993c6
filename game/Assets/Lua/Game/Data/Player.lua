-- The local player's profile until login delivers the server's: what the lobby shows.
return {
    name = "Mira",
    level = 7,
    gold = 12500,
    gems = 320,
    -- set by a login that is the account's first; the lobby then runs the guided tutorial
    firstLogin = false,
}
