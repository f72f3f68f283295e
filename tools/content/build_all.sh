#!/bin/sh
# Rebuilds every generated file under content/ (except content/fonts). Needs python3-pil, python3-numpy, sox,
# libsox-fmt-all, espeak-ng and ffmpeg (Debian packages).
set -e
cd "$(dirname "$0")"
PY=/usr/bin/python3
$PY gen_models.py
$PY gen_images.py
$PY gen_audio.py
$PY gen_packages.py
$PY gen_videos.py
$PY gen_strings.py
$PY gen_seed.py
$PY check_glb.py ../../content > /dev/null
du -sh ../../content
