"""The run's sounds on the truck and the track, and the building camera's volume.

Truck side (the gameplay rig): the truck root carries the tag "Vehicle" that the props' collision sounds look for (a
contact names the truck by its body's object); under it the tyre trigger, tagged "TyreTrigger", is a flat trigger
box at the tyres with its own kinematic body, so its contacts reach only its own thud player (TyreTriggerController)
and the props' trigger sounds, never the truck's track-trigger handler, which the body collider already feeds. The
wind lines of the launch carry a one-shot whoosh at a random volume (HS_EffectSoundd): it plays when they first show.

Track side (the layouts): the joint at the far end of every road piece is a rumble step (tagged "Step"), the lip of
the road where the truck lands after a gap a concrete beam (tagged "ConcreteBeam"): the tyre trigger thuds on both.
A steel plate at the end of the launch pad clanks when the tyres roll over it (CarTriggerSound). They are trigger
volumes with flat looks, so they change nothing in the run. The finish line's confetti carries a crowd cheer, and a
layout with a building after its finish gets a "BuildingCamera" volume just before the finish line, so the camera
rises to watch the smash. The barrels and cones (props.py) carry their own sounds.

Space on the track: the pads use the start half of each piece and the props its middle; the steps stand in the last
unit of a piece, the beams in the first one after a gap, the plate in the last unit and a half of the launch pad."""

CONCRETE, CONCRETE_DARK = "#B9B4AC", "#8E8982"
STEEL, STEEL_DARK = "#9AA3AE", "#6B737D"
STEP_YELLOW, STEP_BLACK = "#FFD23F", "#2B2B33"

# the truck root stands this high above the road while it waits (trucks.py ROOT_HEIGHT); the tyre trigger reaches
# from just under the road up to the hubs
TYRE_TRIGGER_CENTRE, TYRE_TRIGGER_SIZE = (0, -0.55, 0), (2.9, 0.5, 3.9)


# ---------------------------------------------------------------- prefabs

# The volumes reach 1.2 under the road: a truck that lands hard sinks its tyre trigger below the road's top for a
# moment, and would leave and enter them again.
def _trigger(size, centre):
    return {"type": "BoxCollider", "fields": {"isTrigger": True, "size": list(size), "center": list(centre)}}


def prefabs(ctx):
    # a rumble step across the road: yellow and black blocks, a trigger above them
    blocks = [ctx.mesh("Block%d" % i, "Cube", STEP_YELLOW if i % 2 == 0 else STEP_BLACK, (-3.5 + i, 0.03, 0), (1, 0.06, 0.7))
              for i in range(8)]
    ctx.write("Track/Sounds/RumbleStep", {"name": "RumbleStep", "tag": "Step", "components": [_trigger((8, 2.4, 0.8), (0, 0, 0))],
                                          "children": blocks})
    # a concrete beam at the road's lip; its volume covers the landing ahead of it, high enough for a falling truck
    beam = [ctx.mesh("Beam", "Cube", CONCRETE, (0, 0.04, 0.6), (8, 0.08, 1.2)),
            ctx.mesh("Joint", "Cube", CONCRETE_DARK, (0, 0.05, 1.22), (8, 0.09, 0.08))]
    ctx.write("Track/Sounds/ConcreteBeam", {"name": "ConcreteBeam", "tag": "ConcreteBeam", "components": [_trigger((8, 4.4, 8), (0, 1, 4))],
                                            "children": beam})
    # a steel road plate with raised treads
    treads = [ctx.mesh("Tread%d" % i, "Cube", STEEL_DARK, (-2.4 + 0.8 * i, 0.055, 0), (0.12, 0.03, 2.2)) for i in range(7)]
    ctx.write("Track/Sounds/SteelPlate", {"name": "SteelPlate", "components": [
        _trigger((6, 2.4, 2.4), (0, 0, 0)), {"type": "CarTriggerSound", "fields": {"clipName": "ImpactMetal"}}],
        "children": [ctx.mesh("Plate", "Cube", STEEL, (0, 0.02, 0), (6, 0.04, 2.4))] + treads})


def _audio(ctx, clip):
    return {"type": "AudioSource", "fields": {"clip": ctx.res("Sounds/" + clip), "playOnAwake": False, "outputAudioMixerGroup": "Sound"}}


def _once(low, high):
    """HS_EffectSoundd as a single play at a random volume, when its object first shows."""
    return {"type": "HS_EffectSoundd", "fields": {"Repeating": False, "RandomVolume": True, "minVolume": low, "maxVolume": high}}


# ---------------------------------------------------------------- the rig

def _find(node, id):
    if node.get("id") == id: return node
    for k in node.get("children", []):
        f = _find(k, id)
        if f: return f
    return None


def dress_rig(ctx, rig):
    truck = _find(rig, "truck")
    truck["tag"] = "Vehicle"
    truck["children"].append(ctx.node("TyreTrigger", TYRE_TRIGGER_CENTRE, tag="TyreTrigger", comps=[
        {"type": "Rigidbody", "fields": {"isKinematic": True, "useGravity": False}},
        {"type": "BoxCollider", "fields": {"isTrigger": True, "size": list(TYRE_TRIGGER_SIZE)}},
        {"type": "TyreTriggerController", "fields": {"truckUpgrade": ctx.res("Upgrades/Truck1")}}]))
    wind = _find(rig, "wind")
    wind["components"] += [_audio(ctx, "Whoosh"), _once(0.5, 0.9)]


# ---------------------------------------------------------------- the layouts

def dress_level(ctx, level, kids, sections):
    r = ctx.r
    for i, s in enumerate(sections):
        if s["kind"] == "launch":
            kids.append({"prefab": "Track/Sounds/SteelPlate", "name": "SteelPlate", "position": [0, s["y"], r(s["z1"] - 1.3)]})
        elif s["kind"] in ("road", "extra"):
            kids.append({"prefab": "Track/Sounds/RumbleStep", "name": "Step" + s["name"], "position": [0, s["y"], r(s["z1"] - 0.5)]})
        if i > 0 and sections[i - 1]["kind"] == "gap" and s["kind"] in ("road", "extra", "finish"):
            kids.append({"prefab": "Track/Sounds/ConcreteBeam", "name": "Beam" + s["name"], "position": [0, s["y"], r(s["z0"])]})
    finish = next(k for k in kids if k.get("prefab") == "Track/FinishLine")
    cheer = {"name": "Cheer", "components": [_audio(ctx, "crowdoo"), _once(0.6, 1.0)]}
    finish.setdefault("edits", []).append({"path": "Confetti", "children": [cheer]})
    # the building (props.py) stands after the finish; the truck reaches this volume three units before the line
    if any(k.get("prefab") == "Track/Props/Building" for k in kids):
        y, z = finish["position"][1], finish["position"][2]
        kids.append({"prefab": "Track/CameraTrigger", "name": "BuildingCam", "tag": "BuildingCamera",
                     "position": [0, r(y + 17), r(z - 3)], "scale": [1, 4, 1]})
