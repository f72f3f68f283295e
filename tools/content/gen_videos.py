"""Renders a short square clip per demo portal with a period: a slow walk towards the site from the preview renderer,
with the period's wind as its sound, encoded by ffmpeg into content/images/videos/<portal>.mp4. Needs ffmpeg."""
import math
import os
import subprocess
import tempfile

import preview
from demo_data import PORTALS

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")
FPS, FRAMES, SIZE = 8, 24, (256, 256)
GROUND = (150, 120, 80)
WIND = {"vanora-urartu-period": "ambience_wind_vanora.ogg", "zerkan-byzantine-period": "ambience_wind_zerkan.ogg"}


def clips():
    for portal in PORTALS:
        package = portal["content"]
        if package is None:
            continue
        pkg_dir = os.path.join(ROOT, "packages", package)
        scene_file = "scene.json" if os.path.exists(os.path.join(pkg_dir, "scene.json")) else f"templates/{package}.json"
        out = os.path.join(ROOT, "images", "videos", portal["id"] + ".mp4")
        os.makedirs(os.path.dirname(out), exist_ok=True)
        with tempfile.TemporaryDirectory() as frames:
            for i in range(FRAMES):
                t = i / (FRAMES - 1)
                eye = (1.5 * math.sin(t * math.pi), 1.6, -22 + 7 * t)
                yaw = -6 * math.sin(t * math.pi)
                preview.render(package, scene_file, os.path.join(frames, f"{i:03}.png"), eye, yaw, -3, SIZE, GROUND)
            wind = os.path.join(pkg_dir, "audio", WIND[package])
            subprocess.run(["ffmpeg", "-v", "error", "-y", "-framerate", str(FPS), "-i", os.path.join(frames, "%03d.png"),
                            "-i", wind, "-t", str(FRAMES / FPS), "-c:v", "libx264", "-pix_fmt", "yuv420p", "-crf", "26",
                            "-c:a", "aac", "-b:a", "48k", "-ac", "2", "-shortest", "-movflags", "+faststart", out], check=True)
        print(out, os.path.getsize(out))


if __name__ == "__main__":
    clips()
