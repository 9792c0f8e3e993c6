-- The heroes the shop sells, in carousel order: name, colour of the card and price in gems.
return {
    { name = "Aster", color = "#f28b82", price = 120 },
    { name = "Bram", color = "#fbbc04", price = 80 },
    { name = "Cela", color = "#ccff90", price = 150 },
    { name = "Dario", color = "#a7ffeb", price = 60 },
    { name = "Elin", color = "#aecbfa", price = 200 },
    { name = "Faro", color = "#d7aefb", price = 90 },
    { name = "Gwen", color = "#fdcfe8", price = 110 },
    { name = "Hale", color = "#e6c9a8", price = 70 },
}
