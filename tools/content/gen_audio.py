"""Makes the demo's audio with sox (interface sounds, ambience loops) and espeak-ng (narration), as small mono OGG."""
import os
import subprocess
import tempfile

from demo_data import LOCALES, PORTALS, narration_key

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "packages")
RATE = ["-r", "22050", "-c", "1"]
VOICES = {"tr-TR": ["-v", "tr", "-s", "145", "-p", "45"], "en-US": ["-v", "en-us", "-s", "150", "-p", "40"]}


def sox(*args):
    subprocess.run(["sox", "-V1", "-R", *args], check=True)


def target(package, name):
    folder = os.path.join(ROOT, package, "audio")
    os.makedirs(folder, exist_ok=True)
    return os.path.join(folder, name)


def synth(out, seconds, *effects):
    sox("-n", *RATE, "-C", "0", out, "synth", str(seconds), *effects)


def sequence(out, notes, tone="pluck", gain="-6"):
    """Notes as (frequency, seconds) played one after the other."""
    with tempfile.TemporaryDirectory() as tmp:
        parts = []
        for i, (freq, length) in enumerate(notes):
            part = os.path.join(tmp, f"{i}.wav")
            sox("-n", *RATE, part, "synth", str(length), tone, str(freq), "fade", "0", str(length), str(length * 0.6), "gain", gain)
            parts.append(part)
        sox(*parts, "-C", "0", out)


def interface_sounds():
    pkg = "interface-sounds"
    synth(target(pkg, "popupOpen.ogg"), 0.14, "sine", "520-1180", "fade", "0.01", "0.14", "0.06", "gain", "-8")
    synth(target(pkg, "popupClose.ogg"), 0.14, "sine", "1100-480", "fade", "0.01", "0.14", "0.06", "gain", "-8")
    sequence(target(pkg, "coinCollect.ogg"), [(1318, 0.07), (1976, 0.22)], tone="square", gain="-18")
    synth(target(pkg, "stargateIn.ogg"), 1.4, "pinknoise", "band", "-n", "900", "600", "tremolo", "9", "40",
          "fade", "q", "0.3", "1.4", "0.7", "gain", "-4")
    sequence(target(pkg, "missionOpen.ogg"), [(659, 0.12), (988, 0.3)])
    sequence(target(pkg, "missionStart.ogg"), [(523, 0.1), (659, 0.1), (784, 0.32)])
    sequence(target(pkg, "missionWin.ogg"), [(523, 0.12), (659, 0.12), (784, 0.12), (1047, 0.5)], tone="triangle", gain="-8")
    sequence(target(pkg, "missionLose.ogg"), [(392, 0.18), (349, 0.18), (311, 0.5)], tone="triangle", gain="-8")


def ambience():
    urartu, byz = "vanora-urartu-period", "zerkan-byzantine-period"
    for pkg in (urartu, byz):
        synth(target(pkg, f"ambience_wind_{pkg.split('-')[0]}.ogg"), 12, "brownnoise", "lowpass", "500", "tremolo", "0.25", "55", "gain", "-10")
    synth(target(urartu, "ambience_crowd.ogg"), 10, "pinknoise", "band", "-n", "550", "350", "tremolo", "2.3", "60",
          "tremolo", "0.7", "40", "gain", "-14")
    synth(target(urartu, "ambience_fire.ogg"), 6, "whitenoise", "lowpass", "2500", "tremolo", "17", "90", "tremolo", "5", "70", "gain", "-16")
    with tempfile.TemporaryDirectory() as tmp:
        bleat = os.path.join(tmp, "bleat.wav")
        sox("-n", *RATE, bleat, "synth", "0.9", "sawtooth", "330-290", "tremolo", "7", "50", "lowpass", "1400",
            "fade", "q", "0.05", "0.9", "0.3", "gain", "-10", "pad", "0", "4")
        sox(bleat, "-C", "0", target(urartu, "sheep_bleat.ogg"))
        bell = os.path.join(tmp, "bell.wav")
        sox("-n", *RATE, bell, "synth", "5", "sine", "392", "sine", "784", "sine", "1175", "sine", "1568", "remix", "-",
            "fade", "0", "5", "4.9", "gain", "-12")
        sox(bell, "-C", "0", target(byz, "church_bell.ogg"))
    synth(target(byz, "ambience_chant.ogg"), 12, "sine", "110", "sine", "165", "sine", "220", "remix", "-",
          "tremolo", "0.2", "35", "lowpass", "900", "gain", "-16")
    synth(target(byz, "ambience_birds.ogg"), 8, "sine", "2600-3400", "tremolo", "11", "95", "tremolo", "0.6", "100", "gain", "-22")


def narration():
    for p in PORTALS:
        for local, _, texts in p["speech"]:
            for loc in LOCALES:
                pkg = f"narration-{loc}"
                out = target(pkg, narration_key(p, local, loc) + ".ogg")
                with tempfile.TemporaryDirectory() as tmp:
                    wav = os.path.join(tmp, "n.wav")
                    subprocess.run(["espeak-ng", *VOICES[loc], "-w", wav, texts[loc][1]], check=True)
                    sox(wav, *RATE, "-C", "0", out, "gain", "-n", "-2")


# The guide's own speech: group 0 opens a visit, group 6 closes a tour (two clips and one per language).
GUIDE_SPEECH = {
    "opening_01": {"tr-TR": "Merhaba! Ben Zuroza, bu yolculukta rehberin olacağım.",
                   "en-US": "Hello! I am Zuroza, and I will be your guide on this journey."},
    "opening_02": {"tr-TR": "Yanımda kal, sana bu yerin hikâyelerini anlatacağım.",
                   "en-US": "Stay close, and I will tell you the stories of this place."},
    "closing_01": {"tr-TR": "Turumuz burada bitiyor. Çıkış kapısından geçerek bugüne dönebilirsin. Yine bekleriz!",
                   "en-US": "Our tour ends here. Walk through the exit portal to return to the present. Come back soon!"},
}


def guide_speech():
    for clip, texts in GUIDE_SPEECH.items():
        for loc in LOCALES:
            out = target("Zuroza_Guide", f"guide_{clip}_{loc.replace('-', '')}.ogg")
            with tempfile.TemporaryDirectory() as tmp:
                wav = os.path.join(tmp, "g.wav")
                subprocess.run(["espeak-ng", *VOICES[loc], "-w", wav, texts[loc]], check=True)
                sox(wav, *RATE, "-C", "0", out, "gain", "-n", "-2")


def main():
    interface_sounds()
    ambience()
    narration()
    guide_speech()


if __name__ == "__main__":
    main()
