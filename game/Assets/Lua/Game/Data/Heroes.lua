-- The heroes the shop sells, in carousel order: name, colour of the card and price in gems;
-- those a content update adds come last.
local heroes = {
    { name = "Aster", color = "#f28b82", price = 120 },
    { name = "Bram", color = "#fbbc04", price = 80 },
    { name = "Cela", color = "#ccff90", price = 150 },
    { name = "Dario", color = "#a7ffeb", price = 60 },
    { name = "Elin", color = "#aecbfa", price = 200 },
    { name = "Faro", color = "#d7aefb", price = 90 },
    { name = "Gwen", color = "#fdcfe8", price = 110 },
    { name = "Hale", color = "#e6c9a8", price = 70 },
}

for _, hero in ipairs(require("Game.Data.ContentUpdate").heroes) do
    heroes[#heroes + 1] = hero
end

return heroes
