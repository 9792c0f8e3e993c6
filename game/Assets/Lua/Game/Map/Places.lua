-- The town's places, by the tag their map tiles carry.
return {
    shop = { name = "General store", line = "Lanterns, oil and paper, open late" },
    inn = { name = "Lantern Inn", line = "Warm beds on the town square" },
    well = { name = "Old well", line = "The heart of the town square" },
    gate = { name = "South gate", line = "The road out to the valley" },
    lantern = { name = "Festival lantern", line = "Light them all before the night ends" },
    bridge = { name = "River bridge", line = "The way to the east fields" },
}
