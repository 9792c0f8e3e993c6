#!/usr/bin/env python3
"""Writes the demo's town map: the two tile-set images, their tile sets and the map file.

    python3 tools/make-town-map.py [content folder]   (default: game/Assets)

Everything lands in ZVAssets/Maps below the content folder. The output is deterministic, so
running it again changes nothing unless this script changed. Only the standard library is used.
"""
import json
import os
import struct
import sys
import zlib

TILE = 64

# One palette for the whole town, in the lobby's warm festival colours.
GRASS = (95, 158, 79)
GRASS_DARK = (79, 138, 67)
GRASS_LIGHT = (122, 179, 93)
ROAD = (201, 166, 107)
ROAD_DARK = (176, 141, 85)
WATER = (63, 127, 191)
WATER_LIGHT = (106, 166, 220)
WELL_WATER = (38, 78, 128)
PLANK = (150, 104, 62)
PLANK_DARK = (112, 76, 44)
WALL = (232, 216, 176)
WALL_SHADE = (205, 186, 145)
ROOF_RED = (181, 71, 58)
ROOF_RED_DARK = (150, 55, 45)
ROOF_ORANGE = (209, 139, 47)
ROOF_ORANGE_DARK = (176, 112, 34)
ROOF_BLUE = (74, 95, 158)
ROOF_BLUE_DARK = (56, 74, 128)
WOOD = (107, 74, 47)
LEAF = (47, 107, 58)
LEAF_LIGHT = (63, 138, 74)
STONE = (154, 160, 166)
STONE_DARK = (120, 126, 132)
LANTERN = (255, 213, 74)
LANTERN_RED = (140, 47, 57)
FLOWER_PINK = (240, 140, 170)
FLOWER_WHITE = (250, 244, 230)
OUTLINE = (52, 40, 32)


class Canvas:
    """An RGBA image, pixel (x, y) from the top left."""

    def __init__(self, width, height):
        self.width, self.height = width, height
        self.pixels = bytearray(width * height * 4)

    def put(self, x, y, colour, alpha=255):
        if 0 <= x < self.width and 0 <= y < self.height:
            i = (y * self.width + x) * 4
            self.pixels[i:i + 4] = bytes((*colour, alpha))

    def rect(self, x0, y0, x1, y1, colour):
        """Fills x0 <= x < x1, y0 <= y < y1."""
        for y in range(y0, y1):
            for x in range(x0, x1):
                self.put(x, y, colour)

    def disc(self, cx, cy, r, colour):
        for y in range(int(cy - r), int(cy + r) + 1):
            for x in range(int(cx - r), int(cx + r) + 1):
                if (x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2 <= r * r:
                    self.put(x, y, colour)

    def png(self):
        raw = b"".join(b"\0" + bytes(self.pixels[y * self.width * 4:(y + 1) * self.width * 4]) for y in range(self.height))

        def chunk(kind, data):
            body = kind + data
            return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

        header = struct.pack(">IIBBBBB", self.width, self.height, 8, 6, 0, 0, 0)
        return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def specks(c, ox, colours, count, seed, keep_centre=True):
    """Small marks at fixed pseudo-random places of a tile, leaving its centre plain."""
    state = seed
    placed = 0
    while placed < count:
        state = (state * 1103515245 + 12345) & 0x7FFFFFFF
        x = 3 + state % (TILE - 6)
        state = (state * 1103515245 + 12345) & 0x7FFFFFFF
        y = 3 + state % (TILE - 6)
        if keep_centre and 20 <= x < 44 and 20 <= y < 44:
            continue
        colour = colours[placed % len(colours)]
        c.put(ox + x, y, colour)
        c.put(ox + x, y - 1, colour)
        placed += 1


# Ground tiles, in tile-set order.
def grass(c, ox):
    c.rect(ox, 0, ox + TILE, TILE, GRASS)
    specks(c, ox, [GRASS_DARK, GRASS_LIGHT], 26, 7)


def road(c, ox):
    c.rect(ox, 0, ox + TILE, TILE, ROAD)
    specks(c, ox, [ROAD_DARK], 14, 11)


def water(c, ox):
    c.rect(ox, 0, ox + TILE, TILE, WATER)
    for y in (10, 46):
        for x in range(6, 26):
            c.put(ox + x + (y // 10), y + (1 if x % 8 < 4 else 0), WATER_LIGHT)


def bridge(c, ox):
    c.rect(ox, 0, ox + TILE, TILE, WATER)
    c.rect(ox, 6, ox + TILE, 58, PLANK)
    for x in range(0, TILE, 12):
        c.rect(ox + x, 6, ox + x + 1, 58, PLANK_DARK)
    c.rect(ox, 6, ox + TILE, 9, PLANK_DARK)
    c.rect(ox, 55, ox + TILE, 58, PLANK_DARK)


def flowers(c, ox):
    grass(c, ox)
    for i, (x, y) in enumerate([(12, 14), (40, 10), (24, 38), (50, 44), (10, 50), (34, 24)]):
        colour = FLOWER_PINK if i % 2 == 0 else FLOWER_WHITE
        c.disc(ox + x, y, 2.5, colour)
        c.put(ox + x, y, LANTERN)


# Town tiles, drawn over the ground: transparent around them.
def house_with(roof, roof_dark):
    def draw(c, ox):
        c.rect(ox + 6, 4, ox + 58, 40, roof)
        c.rect(ox + 6, 10, ox + 58, 13, roof_dark)  # the ridge, kept off the centre
        c.rect(ox + 6, 37, ox + 58, 40, roof_dark)
        c.rect(ox + 10, 40, ox + 54, 60, WALL)
        c.rect(ox + 10, 56, ox + 54, 60, WALL_SHADE)
        c.rect(ox + 28, 46, ox + 36, 60, WOOD)
        c.rect(ox + 15, 45, ox + 23, 52, WATER_LIGHT)
        c.rect(ox + 41, 45, ox + 49, 52, WATER_LIGHT)
    return draw


def shop(c, ox):
    house_with(ROOF_ORANGE, ROOF_ORANGE_DARK)(c, ox)
    for x in range(10, 54, 8):  # the striped awning over the counter
        c.rect(ox + x, 40, ox + x + 4, 45, FLOWER_WHITE)
        c.rect(ox + x + 4, 40, ox + x + 8, 45, LANTERN_RED)


def tree(c, ox):
    c.rect(ox + 28, 44, ox + 36, 60, WOOD)
    c.disc(ox + 32, 28, 21, LEAF)
    c.disc(ox + 25, 21, 8, LEAF_LIGHT)


def well(c, ox):
    c.disc(ox + 32, 34, 22, STONE_DARK)
    c.disc(ox + 32, 34, 19, STONE)
    c.disc(ox + 32, 34, 12, WELL_WATER)
    c.rect(ox + 8, 8, ox + 12, 34, WOOD)
    c.rect(ox + 52, 8, ox + 56, 34, WOOD)
    c.rect(ox + 6, 6, ox + 58, 11, ROOF_RED)


def gate(c, ox):
    c.rect(ox + 2, 8, ox + 14, 62, PLANK)
    c.rect(ox + 50, 8, ox + 62, 62, PLANK)
    c.rect(ox + 0, 2, ox + 64, 12, PLANK_DARK)
    c.disc(ox + 8, 7, 3, LANTERN)
    c.disc(ox + 56, 7, 3, LANTERN)


def lantern(c, ox):
    c.rect(ox + 30, 26, ox + 34, 62, WOOD)
    c.rect(ox + 20, 14, ox + 44, 18, WOOD)
    c.disc(ox + 32, 30, 10, LANTERN_RED)
    c.disc(ox + 32, 30, 6, LANTERN)
    c.rect(ox + 28, 18, ox + 36, 21, OUTLINE)


def bush(c, ox):
    c.disc(ox + 20, 38, 14, LEAF)
    c.disc(ox + 44, 38, 14, LEAF)
    c.disc(ox + 32, 30, 14, LEAF_LIGHT)


TERRAIN = [("grass", grass, None), ("road", road, None), ("water", water, None), ("bridge", bridge, "bridge"), ("flowers", flowers, None)]
TOWN = [
    ("house", house_with(ROOF_RED, ROOF_RED_DARK), None),
    ("shop", shop, "shop"),
    ("inn", house_with(ROOF_BLUE, ROOF_BLUE_DARK), "inn"),
    ("tree", tree, None),
    ("well", well, "well"),
    ("gate", gate, "gate"),
    ("lantern", lantern, "lantern"),
    ("bush", bush, None),
]

WIDTH, HEIGHT = 24, 30


def town_layout():
    """The town as two grids of tile names, rows from the top."""
    ground = [["grass"] * WIDTH for _ in range(HEIGHT)]
    town = [[None] * WIDTH for _ in range(HEIGHT)]
    for y in range(HEIGHT):
        river = 18 if y < 15 else 19
        ground[y][river] = ground[y][river + 1] = "water"
    for y in range(HEIGHT):
        ground[y][10] = "road"  # the high street, north to south
    for x in range(2, 23):
        ground[14][x] = "bridge" if ground[14][x] == "water" else "road"  # the cross street
    for y in range(12, 17):
        for x in range(8, 13):
            ground[y][x] = "road"  # the square
    for x, y in [(3, 4), (4, 5), (14, 24), (15, 25), (6, 21), (22, 3), (2, 26)]:
        ground[y][x] = "flowers"

    town[14][10] = "well"
    town[28][10] = "gate"
    for x in range(WIDTH):
        if town[28][x] is None and ground[28][x] == "grass":
            town[28][x] = "bush"  # the hedge around the south gate
    town[13][13] = "shop"
    town[13][7] = "inn"
    for x, y in [(9, 4), (11, 4), (9, 8), (11, 8), (9, 11), (11, 11), (8, 17), (12, 17), (9, 21), (11, 21), (9, 24), (11, 24), (5, 13), (4, 15), (15, 13), (16, 15)]:
        town[y][x] = "house"
    for x, y in [(11, 2), (9, 6), (11, 10), (9, 18), (11, 19), (9, 26), (11, 26), (13, 15), (7, 15)]:
        town[y][x] = "lantern"
    # Trees where nothing else is, spread by a fixed sequence so the map never changes.
    state = 2024
    for y in range(HEIGHT - 1):
        for x in range(WIDTH):
            state = (state * 1103515245 + 12345) & 0x7FFFFFFF
            free = ground[y][x] in ("grass", "flowers") and town[y][x] is None
            near_road = any(ground[yy][xx] in ("road", "bridge") for yy in range(max(0, y - 1), min(HEIGHT, y + 2)) for xx in range(max(0, x - 1), min(WIDTH, x + 2)))
            if free and not near_road and state % 100 < 22:
                town[y][x] = "tree"
    return ground, town


def write_tile_set(folder, name, tiles):
    canvas = Canvas(TILE * len(tiles), TILE)
    for i, (_, draw, _) in enumerate(tiles):
        draw(canvas, i * TILE)
    with open(os.path.join(folder, name + ".png"), "wb") as f:
        f.write(canvas.png())
    tagged = [{"id": i, "properties": [{"name": "info", "type": "string", "value": tag}]} for i, (_, _, tag) in enumerate(tiles) if tag]
    tile_set = {
        "type": "tileset", "name": name, "tilewidth": TILE, "tileheight": TILE, "tilecount": len(tiles), "columns": len(tiles),
        "margin": 0, "spacing": 0, "image": name + ".png", "imagewidth": TILE * len(tiles), "imageheight": TILE,
        "tiles": tagged,
    }
    with open(os.path.join(folder, name + ".tsj"), "w") as f:
        json.dump(tile_set, f, indent=1)
        f.write("\n")


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "game", "Assets")
    folder = os.path.join(content, "ZVAssets", "Maps")
    os.makedirs(folder, exist_ok=True)
    write_tile_set(folder, "terrain", TERRAIN)
    write_tile_set(folder, "town", TOWN)
    ground, town = town_layout()
    terrain_ids = {name: 1 + i for i, (name, _, _) in enumerate(TERRAIN)}
    town_ids = {name: 1 + len(TERRAIN) + i for i, (name, _, _) in enumerate(TOWN)}

    def layer(number, name, grid, ids):
        data = [ids[cell] if cell else 0 for row in grid for cell in row]
        rows = [", ".join(str(v) for v in data[r * WIDTH:(r + 1) * WIDTH]) for r in range(HEIGHT)]
        csv[name] = "[\n      " + ",\n      ".join(rows) + "\n     ]"
        return {"type": "tilelayer", "id": number, "name": name, "x": 0, "y": 0, "width": WIDTH, "height": HEIGHT,
                "opacity": 1, "visible": True, "data": "@" + name}

    csv = {}
    town_map = {
        "type": "map", "orientation": "orthogonal", "renderorder": "right-down", "infinite": False,
        "width": WIDTH, "height": HEIGHT, "tilewidth": TILE, "tileheight": TILE,
        "nextlayerid": 3, "nextobjectid": 1,
        "layers": [layer(1, "Ground", ground, terrain_ids), layer(2, "Town", town, town_ids)],
        "tilesets": [{"firstgid": 1, "source": "terrain.tsj"}, {"firstgid": 1 + len(TERRAIN), "source": "town.tsj"}],
    }
    text = json.dumps(town_map, indent=2)
    # One map row per line, as the editor writes its CSV data, so a change reads as a change of rows.
    for name, rows in csv.items():
        text = text.replace('"@' + name + '"', rows, 1)
    with open(os.path.join(folder, "Town.tmj"), "w") as f:
        f.write(text + "\n")


if __name__ == "__main__":
    main()
