"""Draws the demo's pictures: portal banners per locale, information-point pictures, character thumbnails, cursor,
item and event images (content/images/) and the tileable material textures of the period packages."""
import os
import random

import numpy as np
from PIL import Image, ImageDraw, ImageFont

from demo_data import CHARACTERS, LOCALES, PORTALS, point_id
from gen_events import EVENTS

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")
FONT_BOLD = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"


def font(size, bold=True):
    return ImageFont.truetype(FONT_BOLD if bold else FONT, size)


def save(img, *parts, colours=96):
    path = os.path.join(ROOT, *parts)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    img = img.convert("RGB").quantize(colours, method=Image.Quantize.MEDIANCUT, dither=Image.Dither.NONE)
    img.save(path, optimize=True)


def gradient(w, h, top, bottom):
    t = np.linspace(0, 1, h)[:, None, None]
    arr = np.array(top)[None, None, :] * (1 - t) + np.array(bottom)[None, None, :] * t
    return Image.fromarray(np.repeat(arr, w, axis=1).astype(np.uint8), "RGB")


def mountains(draw, w, h, base, colour, seed, amp=0.12):
    rnd = random.Random(seed)
    pts = [(0, h)]
    y = base
    for x in range(0, w + 20, 20):
        y = min(max(y + rnd.uniform(-amp, amp) * h * 0.3, base - amp * h), base + amp * h * 0.3)
        pts.append((x, y))
    pts.append((w, h))
    draw.polygon(pts, fill=colour)


def fortress(draw, cx, ground, s, colour):
    """Walls with buttress towers and a tower temple, drawn as one silhouette s pixels per metre."""
    wall_h, tower_h = 7 * s, 11 * s
    draw.rectangle([cx - 30 * s, ground - wall_h, cx + 30 * s, ground], fill=colour)
    for i in range(-30, 31, 10):
        x = cx + i * s
        draw.rectangle([x - 2.5 * s, ground - tower_h, x + 2.5 * s, ground], fill=colour)
        for k in range(3):
            mx = x - 2.5 * s + k * 2 * s
            draw.rectangle([mx, ground - tower_h - 1.2 * s, mx + 1.0 * s, ground - tower_h], fill=colour)
    draw.rectangle([cx - 6 * s, ground - 17 * s, cx + 6 * s, ground - wall_h], fill=colour)
    for k in range(5):
        mx = cx - 6 * s + k * 2.6 * s
        draw.rectangle([mx, ground - 18.3 * s, mx + 1.2 * s, ground - 17 * s], fill=colour)
    draw.rectangle([cx - 2 * s, ground - 5 * s, cx + 2 * s, ground], fill=(20, 16, 14))


def church(draw, cx, ground, s, colour):
    draw.rectangle([cx - 12 * s, ground - 9 * s, cx + 12 * s, ground], fill=colour)
    draw.polygon([(cx - 12.5 * s, ground - 9 * s), (cx, ground - 12.5 * s), (cx + 12.5 * s, ground - 9 * s)], fill=colour)
    draw.rectangle([cx - 3.6 * s, ground - 15.2 * s, cx + 3.6 * s, ground - 11 * s], fill=colour)
    draw.pieslice([cx - 3.8 * s, ground - 19 * s, cx + 3.8 * s, ground - 11.4 * s], 180, 360, fill=colour)
    draw.rectangle([cx - 0.15 * s, ground - 21 * s, cx + 0.15 * s, ground - 18.8 * s], fill=colour)
    draw.rectangle([cx - 0.7 * s, ground - 20.4 * s, cx + 0.7 * s, ground - 20.1 * s], fill=colour)
    draw.pieslice([cx + 9 * s, ground - 12 * s, cx + 16 * s, ground - 5 * s], 270, 90, fill=colour)
    for i in (-8, -4, 4, 8):
        draw.rounded_rectangle([cx + i * s - 0.5 * s, ground - 7 * s, cx + i * s + 0.5 * s, ground - 4.5 * s], 0.5 * s, fill=(24, 18, 20))
    draw.arc([cx - 1.5 * s, ground - 5.5 * s, cx + 1.5 * s, ground - 2.5 * s], 180, 360, fill=(24, 18, 20), width=max(1, int(s * 0.4)))
    for x in (-20, 18, 23):
        tx = cx + x * s
        draw.polygon([(tx, ground - 9 * s), (tx - 1.2 * s, ground), (tx + 1.2 * s, ground)], fill=(28, 36, 30))


def scene_picture(w, h, palette, silhouette, seed, scale=None, sun=True, ground_frac=0.78):
    sky_top, sky_bottom, earth = palette
    img = gradient(w, h, sky_top, sky_bottom)
    d = ImageDraw.Draw(img)
    if sun:
        r = min(w, h) * 0.08
        sx, sy = w * 0.75, h * 0.38
        d.ellipse([sx - r, sy - r, sx + r, sy + r], fill=(255, 232, 190))
    mountains(d, w, h, h * (ground_frac - 0.23), tuple(int(c * 0.7 + 40) for c in sky_top), seed)
    mountains(d, w, h, h * (ground_frac - 0.14), tuple(int(c * 0.55) for c in earth), seed + 1, 0.06)
    ground = h * ground_frac
    s = scale or w / 80
    dark = tuple(int(c * 0.35) for c in earth)
    (fortress if silhouette == "fortress" else church)(d, w * 0.42, ground, s, dark)
    d.rectangle([0, ground, w, h], fill=tuple(int(c * 0.45) for c in earth))
    return img


def text_block(img, title, subtitle, box_top=None):
    """A dark band along the bottom with the title and a subtitle, sized to fit the picture's width."""
    w, h = img.size
    d = ImageDraw.Draw(img, "RGBA")
    size = max(16, int(min(w, h * 1.6) / 14))
    f = font(size)
    while d.textlength(title, font=f) > w * 0.9 and size > 12:
        size -= 2
        f = font(size)
    sub_size = max(11, int(size * 0.5))
    fs = font(sub_size, bold=False)
    while d.textlength(subtitle, font=fs) > w * 0.9 and sub_size > 9:
        sub_size -= 1
        fs = font(sub_size, bold=False)
    margin = size * 0.4
    top = h - (margin * 2 + size * 1.2 + sub_size * 1.3)
    d.rectangle([0, top, w, h], fill=(10, 8, 20, 170))
    d.text((w * 0.05, top + margin), title, font=f, fill=(255, 248, 236))
    d.text((w * 0.05, top + margin + size * 1.2), subtitle, font=fs, fill=(240, 210, 160))


def banners():
    sizes = {"11": (512, 512), "169": (960, 540), "916": (540, 960)}
    for index, p in enumerate(PORTALS):
        for loc in LOCALES:
            for key, (w, h) in sizes.items():
                img = scene_picture(w, h, p["palette"], p["silhouette"], index * 7, scale=min(w, h) / 55,
                                    ground_frac={"11": 0.74, "169": 0.66, "916": 0.84}[key])
                subtitle = f"{p['period'][loc]} · {p['era'][loc]}"
                if p["state"] == "comingsoon":
                    subtitle += " · " + ("Çok Yakında" if loc == "tr-TR" else "Coming Soon")
                text_block(img, p["site"][loc], subtitle, h * (0.8 if key != "916" else 0.84))
                save(img, "images", "banners", f"{p['id']}_{loc}_{key}.png")


def point_pictures():
    for index, p in enumerate(PORTALS):
        for n, (local, _, texts) in enumerate(p["info"]):
            img = scene_picture(480, 320, p["palette"], p["silhouette"], 40 + index * 5 + n, scale=6 + 3 * n, sun=n != 1, ground_frac=0.72)
            text_block(img, texts["en-US"][0], p["site"]["en-US"], 320 * 0.82)
            save(img, "images", "points", f"{point_id(p, local)}.png")


def character_pictures():
    looks = {"urartian_guard": ((120, 40, 30), (180, 130, 60)), "byzantine_scribe": ((40, 36, 44), (150, 120, 80))}
    for c in CHARACTERS:
        robe, accent = looks[c["id"]]
        img = gradient(256, 256, (60, 70, 110), (220, 180, 130))
        d = ImageDraw.Draw(img)
        d.ellipse([98, 40, 158, 100], fill=(205, 160, 125))
        d.polygon([(88, 110), (168, 110), (190, 256), (66, 256)], fill=robe)
        d.rectangle([84, 160, 172, 172], fill=accent)
        if c["id"] == "urartian_guard":
            d.polygon([(96, 62), (160, 62), (128, 14)], fill=accent)
            d.rectangle([196, 20, 202, 250], fill=(90, 60, 30))
            d.polygon([(192, 24), (206, 24), (199, 2)], fill=accent)
            d.ellipse([40, 130, 100, 190], fill=accent, outline=(90, 60, 30), width=4)
        else:
            d.pieslice([90, 30, 166, 110], 180, 360, fill=robe)
            d.rectangle([150, 150, 190, 200], fill=(140, 30, 26))
        save(img, "images", "characters", f"{c['id']}.png", colours=48)


def small_icons():
    cursors = {"cursor-red": "E21F1F", "cursor-blue": "1374D8", "cursor-green": "38B53C", "cursor-violet": "38197A", "cursor-gold": "D9A300"}
    for name, hexcode in cursors.items():
        colour = tuple(int(hexcode[i:i + 2], 16) for i in (0, 2, 4))
        img = Image.new("RGB", (64, 64), (250, 249, 246))
        d = ImageDraw.Draw(img)
        d.polygon([(32, 6), (56, 50), (32, 40), (8, 50)], fill=colour)
        save(img, "images", "cursors", f"{name}.png", colours=16)
    items = {"energy-amulet": ((170, 120, 50), "⚡"), "explorer-badge": ((56, 25, 122), "★"), "energy-flask": ((19, 116, 216), "+"),
             "zeb-1": ((200, 150, 40), "1"), "zeb-3": ((200, 150, 40), "3")}
    for name, (colour, mark) in items.items():
        img = Image.new("RGB", (128, 128), (250, 249, 246))
        d = ImageDraw.Draw(img)
        d.ellipse([12, 12, 116, 116], fill=colour, outline=(40, 30, 20), width=4)
        f = font(56)
        tw = d.textlength(mark, font=f)
        d.text((64 - tw / 2, 30), mark, font=f, fill=(255, 250, 240))
        save(img, "images", "items", f"{name}.png", colours=32)


def event_pictures():
    titles = {"winter-lights-2026": {"tr-TR": ("Kış Işıkları", "15 Aralık - 15 Ocak"), "en-US": ("Winter Lights", "15 December - 15 January")},
              "spring-equinox-2027": {"tr-TR": ("Bahar Ekinoksu", "14 - 28 Mart"), "en-US": ("Spring Equinox", "14 - 28 March")}}
    palettes = {"winter-lights-2026": ((18, 28, 70), (120, 150, 210), (200, 210, 230)),
                "spring-equinox-2027": ((60, 120, 180), (240, 210, 150), (90, 140, 70))}
    for e in EVENTS:
        eid = e["id"]
        for loc in LOCALES:
            title, sub = titles[eid][loc]
            for key, (w, h) in {"169": (640, 360), "banner2": (640, 360), "11": (256, 256), "916": (360, 640)}.items():
                img = scene_picture(w, h, palettes[eid], "fortress" if key != "banner2" else "church", sum(map(ord, key)) % 50, scale=min(w, h) / 60)
                d = ImageDraw.Draw(img)
                rnd = random.Random(eid + key)
                for _ in range(40):
                    x, y, r = rnd.uniform(0, w), rnd.uniform(0, h * 0.6), rnd.uniform(1, 3)
                    d.ellipse([x - r, y - r, x + r, y + r], fill=(255, 236, 160))
                text_block(img, title, sub, h * 0.78)
                save(img, "images", "events", f"{eid}_{loc}_{key}.png")
        for loc_id, _, subs in e["locations"]:
            for lid in [loc_id] + [s for s, _, _ in subs]:
                for key, (w, h) in {"11": (256, 256), "169": (640, 360)}.items():
                    seed = sum(map(ord, lid))
                    img = scene_picture(w, h, palettes[eid], "church" if "church" in lid or "kars" in lid else "fortress", seed, scale=min(w, h) / 70)
                    save(img, "images", "events", f"{lid}_{key}.png")
    for loc in LOCALES:
        for key, (w, h) in {"169": (640, 360), "11": (256, 256), "916": (360, 640)}.items():
            img = gradient(w, h, (56, 25, 122), (14, 4, 58))
            d = ImageDraw.Draw(img)
            cx, cy, r = w / 2, h * 0.4, min(w, h) * 0.22
            d.ellipse([cx - r, cy - r, cx + r, cy + r], fill=(217, 163, 0), outline=(255, 230, 140), width=6)
            d.ellipse([cx - r * 0.6, cy - r * 0.6, cx + r * 0.6, cy + r * 0.6], outline=(255, 240, 190), width=4)
            text_block(img, "Jeton" if loc == "tr-TR" else "Tokens", "Kelvro", h * 0.78)
            save(img, "images", "events", f"zeb_about_{loc}_{key}.png")


def noise(size, seed, octaves=4):
    rnd = np.random.default_rng(seed)
    total = np.zeros((size, size))
    for o in range(octaves):
        n = 4 * 2 ** o
        small = rnd.random((n, n))
        img = Image.fromarray((small * 255).astype(np.uint8)).resize((size, size), Image.BICUBIC)
        total += np.asarray(img, dtype=float) / 255 / (2 ** o)
    total -= total.min()
    return total / total.max()


def texture(name, base, variation, seed, pattern=None, folder="vanora-urartu-period"):
    n = noise(128, seed)
    arr = np.array(base, dtype=float)[None, None, :] * (1 - variation / 2 + variation * n[:, :, None])
    img = Image.fromarray(np.clip(arr, 0, 255).astype(np.uint8), "RGB")
    if pattern:
        pattern(ImageDraw.Draw(img), tuple(int(c * 0.7) for c in base))
    save(img, "packages", folder, "textures", name, colours=64)


def courses(height, offset=True):
    def draw(d, line):
        for row, y in enumerate(range(0, 128, height)):
            d.line([(0, y), (128, y)], fill=line, width=2)
            shift = (height if offset and row % 2 else 0)
            for x in range(-shift, 128, height * 2):
                d.line([(x, y), (x, y + height)], fill=line, width=2)
    return draw


def textures():
    texture("mudbrick.png", (170, 132, 96), 0.35, 1, courses(16))
    texture("stone_socle.png", (124, 116, 106), 0.5, 2, courses(32))
    texture("earth.png", (128, 104, 76), 0.5, 3)
    texture("paving.png", (150, 140, 124), 0.4, 4, courses(42, offset=False))
    texture("timber.png", (92, 62, 38), 0.4, 5)
    texture("water.png", (54, 110, 150), 0.7, 11)
    texture("ashlar.png", (186, 150, 128), 0.3, 6, courses(32), folder="zerkan-byzantine-period")
    texture("ashlar_dark.png", (70, 62, 60), 0.3, 7, courses(32), folder="zerkan-byzantine-period")
    texture("grass.png", (92, 118, 62), 0.45, 8, folder="zerkan-byzantine-period")
    texture("flagstone.png", (160, 150, 138), 0.35, 9, courses(40), folder="zerkan-byzantine-period")
    texture("marble.png", (228, 224, 214), 0.15, 10, folder="zerkan-byzantine-period")


def main():
    banners()
    point_pictures()
    character_pictures()
    small_icons()
    event_pictures()
    textures()


if __name__ == "__main__":
    main()
