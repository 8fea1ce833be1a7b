#!/usr/bin/env python3
"""Draws the sample game's pictures (Assets/Art/Game) with ImageMagick's convert: diamond tiles,
five levels of flowers (more petals each level) and five of crystals (one more side each level),
the generator and the fog; and the postcard that the local content server serves by URL
(Pictures/postcard.png). Run from this folder; needs convert."""
import math
import subprocess

OUT = "Assets/Art/Game/"


def convert(size, draws, name):
    args = ["convert", "-size", size, "xc:none"]
    for d in draws:
        args += d
    subprocess.run(args + [OUT + name], check=True)


def diamond(fill, stroke, name):
    convert("128x66", [["-fill", fill, "-stroke", stroke, "-strokewidth", "2", "-draw", "polygon 64,2 126,33 64,64 2,33"]], name)


def flower(level):
    colours = ["#F7A8C8", "#F27BA8", "#E0508A", "#C0306E", "#FFD23F"]
    petals = level + 3
    radius = 14 + level * 3
    draws = [["-fill", colours[level - 1], "-stroke", "#8A2050", "-strokewidth", "2"]]
    for i in range(petals):
        a = 2 * math.pi * i / petals
        x, y = 48 + math.cos(a) * radius, 48 + math.sin(a) * radius
        draws.append(["-draw", f"circle {x:.1f},{y:.1f} {x + 10 + level:.1f},{y:.1f}"])
    draws.append(["-fill", "#FFF4B0", "-draw", f"circle 48,48 {58 + level},48"])
    convert("96x96", draws, f"flower_{level}.png")


def crystal(level):
    colours = ["#A8D8F7", "#7BC0F2", "#50A0E0", "#3070C0", "#B070F0"]
    sides = level + 2
    radius = 24 + level * 4
    points = " ".join(f"{48 + math.sin(2 * math.pi * i / sides) * radius:.1f},{48 - math.cos(2 * math.pi * i / sides) * radius:.1f}" for i in range(sides))
    convert("96x96", [["-fill", colours[level - 1], "-stroke", "#1A3C70", "-strokewidth", "3", "-draw", f"polygon {points}"],
                      ["-fill", "#FFFFFF80", "-stroke", "none", "-draw", f"circle 40,40 {44 + level},40"]], f"crystal_{level}.png")


# Light and grey: the game tints each tile by its level.
diamond("#F4F1E6", "#8E8A7C", "tile.png")
# Opaque: the game draws no ground under fog.
diamond("#C9D3DC", "#9AA6B2", "fog.png")
for level in range(1, 6):
    flower(level)
    crystal(level)
convert("96x96", [["-fill", "#B8763A", "-stroke", "#6A3E18", "-strokewidth", "3", "-draw", "roundrectangle 14,30 82,86 8,8"],
                  ["-fill", "#E8B04A", "-draw", "roundrectangle 8,18 88,40 6,6"],
                  ["-fill", "#FFE070", "-draw", "circle 48,58 56,58"]], "generator.png")
convert("128x80", [["-fill", "#58B4E8", "-draw", "rectangle 0,0 127,79"],
                  ["-fill", "#FFD23F", "-draw", "circle 98,22 110,22"],
                  ["-fill", "#7CC35E", "-stroke", "#4E8F3E", "-strokewidth", "2", "-draw", "polygon 0,79 0,52 40,38 80,56 127,44 127,79"]],
        "../../Pictures/postcard.png")
