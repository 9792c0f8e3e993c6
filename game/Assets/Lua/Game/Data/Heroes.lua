-- The heroes the shop sells, in carousel order, as the server's lobby listed them: name, colour
-- of the card, price in gold and whether the player has them. Filled by Game.Login.LobbyData.
return {}
