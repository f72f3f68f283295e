"""Writes the package sources' package.json, scene.json and templates under content/packages/."""
import os

import scene_vanora
import scene_zerkan
from demo_data import CHARACTERS
from scene_lib import anchor, cube, node, sphere, write_json

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "packages")
NARRATION = ["narration-tr-TR", "narration-en-US"]


def manifest(key, keys=(), dependencies=()):
    write_json(os.path.join(ROOT, key, "package.json"), {"key": key, "keys": list(keys), "dependencies": list(dependencies)})


def humanoid_template(key, model_file, tag, extras, state_machine=False):
    """A skinned model node with its animator (clips "idle", "walk", "talk") and named child objects; with state_machine
    an animator whose controller the app sets, and a rigid body."""
    animator = {"kind": "animator", "model": "models/" + model_file}
    animator.update({"stateMachine": True} if state_machine else {"defaultClip": "idle"})
    comps = [
        {"kind": "mesh", "model": "models/" + model_file},
        animator,
        {"kind": "collider", "shape": "capsule", "center": [0, 0.9, 0], "radius": 0.3, "height": 1.8, "trigger": False},
    ]
    if state_machine:
        comps.append({"kind": "rigidbody"})
    return {"nodes": [node(key, tag=tag, components=comps, children=extras)]}


def bone(name, position, children=()):
    """A child object following the model's bone of the same path (an anchor between frames)."""
    return node(name, position, components=[{"kind": "anchor"}], children=list(children))


def guide_bones():
    """The bone objects the app uses: the jaw (the guide's voice) and the toes, under the biped's bone path."""
    def leg(side, x):
        return bone("Bip001 %s Thigh" % side, (x, -0.05, 0), [bone("Bip001 %s Calf" % side, (0, -0.42, 0), [
            bone("Bip001 %s Foot" % side, (0, -0.40, 0), [bone("Bip001 %s Toe0" % side, (0, -0.06, 0.14))])])])
    head = bone("Bip001 Head", (0, 0.08, 0), [bone("Bip001 Xtra_Jaw01", (0, 0.04, 0.04))])
    spine = bone("Bip001 Spine", (0, 0.12, 0), [bone("Bip001 Spine1", (0, 0.11, 0), [bone("Bip001 Spine2", (0, 0.11, 0), [
        bone("Bip001 Neck", (0, 0.24, 0), [head])])])])
    return bone("Bip001", (0, 0, 0), [bone("Bip001 Pelvis", (0, 0.95, 0), [spine, leg("L", 0.1), leg("R", -0.1)])])


def guide():
    extras = [
        cube("TAMREL_BELT", (0, 1.05, 0), (0.38, 0.06, 0.25), "#B88C33"),
        sphere("FollowCoin", (0, 2.15, 0), (0.28, 0.28, 0.06), "#E8B830", unlit=True),
        guide_bones(),
    ]
    write_json(os.path.join(ROOT, "Zuroza_Guide", "templates", "Zuroza_Guide.json"),
               humanoid_template("Zuroza_Guide", "guide.glb", "Tamrel", extras, state_machine=True))
    manifest("Zuroza_Guide")


def characters():
    for c in CHARACTERS:
        key = c["template"]
        extras = [anchor("Head", (0, 1.7, 0)), anchor("PhotoFocus", (0, 1.2, 0.4))]
        model_file = c["id"] + ".glb"
        write_json(os.path.join(ROOT, key, "templates", key + ".json"), humanoid_template(key, model_file, "Character", extras))
        manifest(key)


def collectibles():
    """Templates of the collectible objects: the coin and the three token kinds, indexed by point type 0, 1, 2."""
    def template(key, model_file, radius, chest=False, spin=None):
        comps = [{"kind": "mesh", "model": "models/" + model_file},
                 {"kind": "collider", "shape": "sphere", "center": [0, 0.3 if chest else 0, 0], "radius": radius, "trigger": True}]
        children = [node("Shine", (0, 0.4 if chest else 0, 0), components=[
            {"kind": "light", "type": "point", "color": "#FFD870", "intensity": 0.8, "range": 2.5}])]
        if chest:
            comps.insert(1, {"kind": "animator", "model": "models/" + model_file, "defaultClip": "closed"})
        write_json(os.path.join(ROOT, "collectibles", "templates", key + ".json"), {"nodes": [node(key, components=comps, children=children)]})
    template("OrvelCoin", "orvel_coin.glb", 0.6)
    template("ZebToken", "zeb_token.glb", 0.6)
    template("ZebBasicBox", "basic_box.glb", 0.8, chest=True)
    template("ZebUpperBox", "upper_box.glb", 0.9, chest=True)
    manifest("collectibles")


def periods():
    write_json(os.path.join(ROOT, "vanora-urartu-period", "scene.json"), scene_vanora.build())
    manifest("vanora-urartu-period", keys=["vanora-urartu"], dependencies=["Zuroza_Guide", "collectibles", "interface-sounds"] + NARRATION)
    write_json(os.path.join(ROOT, "zerkan-byzantine-period", "templates", "zerkan-byzantine-period.json"), scene_zerkan.build())
    manifest("zerkan-byzantine-period", keys=["zerkan-byzantine"], dependencies=["Zuroza_Guide", "collectibles", "interface-sounds"] + NARRATION)


def audio_packages():
    manifest("interface-sounds")
    for key in NARRATION:
        manifest(key)


def main():
    guide()
    characters()
    collectibles()
    periods()
    audio_packages()


if __name__ == "__main__":
    main()
