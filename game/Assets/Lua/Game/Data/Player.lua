-- The local player's profile as the server's lobby last told it: what the lobby shows. Empty
-- until the login has loaded the lobby (Game.Login.LobbyData fills it).
return {
    name = "",
    level = 0,
    gold = 0,
    gems = 0,
    -- set by a login that is the account's first; the lobby then runs the guided tutorial
    firstLogin = false,
}
