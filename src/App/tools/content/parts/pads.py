"""Track triggers and set pieces: boost pads (plain and strength-scaled), down-force gantries, the ramp with its
camera, the landing platform with its dust, the cargo-ship, train-crossing and gate set pieces, and a stretch of
track with switchable variants (TracksManager) whose button lives in the main menu.

Space on the track is shared with the props module by position: within each section this module uses only the
start half (z0 .. z0 + 10) and the scenery beside or above the road; props go in the far half. The ramps themselves
are the only track pieces this module swaps (for the camera ramp, same geometry).

Placement is deterministic: a Random of this module's own, seeded by the level, so the layouts stay the same run
after run. Boost pads are where the layout's speed plan (world.py) puts them: a section that carries "boost" gets a
boost pad of the plan's force that far into it, and no other pad. From level 3 on each level adds a new kind of pad
or set piece until level 9, and later levels mix them."""
import math
import random

PREFIX = "Pads/"
ARROW = "#FFD23F"
LEVEL_ARROW = "#3FE0FF"


def _glow(name, kind, colour, pos, scale, rot=None):
    """An unlit primitive (arrows, lamps): reads as lit from within."""
    e = {"name": name, "position": [round(p, 3) for p in pos], "scale": [round(s, 3) for s in scale],
         "components": [{"type": "MeshFilter"}, {"type": "MeshRenderer"},
                        {"type": "Shape", "fields": {"shape": kind, "color": colour, "unlit": True, "castShadows": False}}]}
    if rot: e["rotation"] = [round(a, 3) for a in rot]
    return e


def _solid(name, kind, colour, pos, scale, rot=None):
    """A lit engine primitive for shapes the level meshes lack (the wedge)."""
    e = _glow(name, kind, colour, pos, scale, rot)
    e["components"][2]["fields"] = {"shape": kind, "color": colour}
    return e


def _tween(kind, end, duration, ease="OutQuad", auto=False, loops=1, loop_type="Restart", relative=False, delay=0, id=None):
    f = {"animationType": kind, "endValue": list(end), "duration": duration, "ease": ease, "autoPlay": auto,
         "loops": loops, "loopType": loop_type, "isRelative": relative}
    if delay: f["delay"] = delay
    t = {"type": "TweenAnimation", "fields": f}
    if id: t["id"] = id
    return t


def _pulse(duration=0.45):
    # the arrows breathe forever: a glow that catches the eye from the follow camera
    return _tween("Scale", (1.12, 1.6, 1.12), duration, ease="InOutSine", auto=True, loops=-1, loop_type="Yoyo")


def _chevrons(colour, count=3):
    kids = []
    for i in range(count):
        z = -1.2 + i * 1.2
        kids.append({"name": "Arrow%d" % i, "position": [0, 0.06, z], "components": [_pulse(0.4 + 0.08 * i)], "children": [
            _glow("Left", "Cube", colour, (-0.55, 0, 0), (0.32, 0.05, 1.5), (0, 40, 0)),
            _glow("Right", "Cube", colour, (0.55, 0, 0), (0.32, 0.05, 1.5), (0, -40, 0))]})
    return kids


def _particles(name, pos, colour, rate=14, speed=(1.5, 3), size=(0.8, 1.6), life=(1.2, 2.2), rot=(-90, 0, 0),
               active=False, looping=True, burst=0, gravity=-0.05, angle=18, radius=0.6):
    f = {"playOnAwake": True, "looping": looping, "duration": 2, "startLifetime": {"min": life[0], "max": life[1]},
         "startSpeed": {"min": speed[0], "max": speed[1]}, "startSize": {"min": size[0], "max": size[1]},
         "startColor": colour, "rateOverTime": rate, "shapeAngle": angle, "shapeRadius": radius,
         "sizeOverLifetimeEnabled": True, "sizeOverLifetimeStart": 0.6, "sizeOverLifetimeEnd": 1.8,
         "simulationSpace": "World", "maxParticles": 160, "gravityModifier": gravity,
         "material": {"res": "Truck/Materials/Smoke"}}
    if burst: f["bursts"] = [{"time": 0, "count": burst, "cycles": 1, "repeatInterval": 0.1}]
    return {"name": name, "position": list(pos), "rotation": list(rot), "active": active,
            "components": [{"type": "ParticleSystem", "fields": f}]}


def _trig(name, size, centre, comps, children):
    """A prefab root whose trigger box stands on the road at the given centre."""
    return {"name": name, "components": [{"type": "BoxCollider", "fields": {"isTrigger": True, "size": list(size), "center": list(centre)}}] + comps,
            "children": children}


def prefabs(ctx):
    mesh, trigger_box = ctx.mesh, ctx.trigger_box

    def write(name, obj):
        ctx.write(PREFIX + name, obj)

    # ---- boost pad: a dark plate with three glowing arrows; the body crossing it gets +force along +Z. The box, centred
    # on the road, reaches 2.5 up: the body of the biggest truck stage rides 1.3 over the road (a box 1.2 high missed it)
    write("BoostPad", trigger_box("BoostPad", (0, 0, 0), (6, 5, 3.6), comps=[
        {"type": "BoostTrigger", "fields": {"force": 10}}], children=[
        mesh("Plate", "Cube", "#2B2F3A", (0, 0.02, 0), (5.6, 0.04, 3.6)),
        mesh("RimL", "Cube", "#FF8C1A", (-2.8, 0.05, 0), (0.2, 0.08, 3.6)),
        mesh("RimR", "Cube", "#FF8C1A", (2.8, 0.05, 0), (0.2, 0.08, 3.6))] + _chevrons(ARROW)))
    # ---- strength-scaled boost pad: cyan arrows and a three-step meter; weaker while the props are strong
    write("LevelBoostPad", trigger_box("LevelBoostPad", (0, 0, 0), (6, 5, 3.6), comps=[
        {"type": "StrengthHandler", "id": "strength", "fields": {"isWeakestAtLevel": 3}},
        {"type": "BoostTriggerWithLevel", "fields": {"force": 9, "strengthHandler": {"ref": "strength"}}}], children=[
        mesh("Plate", "Cube", "#24203A", (0, 0.02, 0), (5.6, 0.04, 3.6)),
        mesh("RimL", "Cube", "#8E44F0", (-2.8, 0.05, 0), (0.2, 0.08, 3.6)),
        mesh("RimR", "Cube", "#8E44F0", (2.8, 0.05, 0), (0.2, 0.08, 3.6))] + _chevrons(LEVEL_ARROW) + [
        _glow("Meter%d" % i, "Cube", ["#2DBE5A", "#FFD23F", "#FF3B6B"][i], (3.4, 0.3 + 0.35 * i, -1.2 + 1.2 * i), (0.3, 0.6 + 0.7 * i, 0.5))
        for i in range(3)]))

    # ---- down-force gantry: a frame over the road with arrows pointing down; the body passing under it gets the
    # gantry's down force (the colour tells light from heavy)
    def gantry(name, force, colour, rim):
        arrows = [_glow("Down%d" % i, "Cylinder", colour, (x, 4.9, 0), (0.35, 0.9, 0.35)) for i, x in enumerate((-2.4, -0.8, 0.8, 2.4))]
        arrows += [_glow("Tip%d" % i, "Wedge", colour, (x, 4.2, 0), (0.9, 0.6, 0.6), (180, 0, 0)) for i, x in enumerate((-2.4, -0.8, 0.8, 2.4))]
        write(name, trigger_box(name, (0, 0, 0), (8, 5, 2.5), comps=[
            {"type": "DownforceTrigger", "fields": {"downForce": force}}], children=[
            mesh("PostL", "Cube", rim, (-4.5, 3, 0), (0.5, 6, 0.5)),
            mesh("PostR", "Cube", rim, (4.5, 3, 0), (0.5, 6, 0.5)),
            mesh("Beam", "Cube", colour, (0, 5.9, 0), (9.5, 0.7, 0.6)),
            mesh("Stripe", "Cube", colour, (0, 0.015, 0), (8, 0.03, 1.2))] + arrows))
        # box centred on the road: 2.5 units up catch the body of a truck on the road or skimming over it
    gantry("FloatPad", 0.03, "#3FA9FF", "#1F5FA8")
    gantry("HeavyPad", 0.07, "#FF5A5A", "#A82A2A")

    # ---- the ramp with its camera: the truck side's ramp, whose climbing trigger also switches to a high camera
    # behind the ramp's foot and arms the landing shake. The ramp's own exit at the lip ends the ramp state; a second
    # exit ten units past the lip drops the camera again, so the jump itself is seen from the ramp camera. The camera
    # stands still and looks along the road: on a portrait screen its view is narrow across and tall, so everything
    # the truck can do while it is live (from the foot, a unit either side of the road, to the exit, up to nine units
    # over the road at its fastest, or down into the gap) lies well inside it.
    cam_pos, cam_at = (0, 11, -16), (0, 2, 14)
    d = [cam_at[i] - cam_pos[i] for i in range(3)]
    cam_rot = [round(-math.degrees(math.atan2(d[1], math.hypot(d[0], d[2]))), 2), round(math.degrees(math.atan2(d[0], d[2])), 2), 0]
    write("CameraRamp", {"prefab": "Track/Ramp", "name": "CameraRamp", "components": [
        {"type": "OnClimbingRampTrigger", "path": "ClimbTrigger", "fields": {"virtualCamera": {"ref": "rampCam"}}}], "children": [
        {"name": "RampCamera", "id": "rampCam", "active": False, "position": list(cam_pos), "rotation": cam_rot,
         "components": [{"type": "VirtualCamera", "fields": {"priority": 30, "fieldOfView": 64}}]},
        # wide and tall: a truck that has drifted off the road's line still drops the camera here
        {"name": "CameraExit", "position": [0, 5, 22], "components": [
            {"type": "BoxCollider", "fields": {"isTrigger": True, "size": [40, 20, 2]}},
            {"type": "OnExitingRampTrigger", "fields": {"virtualCamera": {"ref": "rampCam"}}}]},
        _glow("LampL", "Sphere", "#FF3B6B", (-4.4, 3.3, 11.6), (0.5, 0.5, 0.5)),
        _glow("LampR", "Sphere", "#FF3B6B", (4.4, 3.3, 11.6), (0.5, 0.5, 0.5))]})

    # ---- the landing platform: wooden planks on the road; a truck that lands on it while the props are strong
    # ends the ramp state and raises dust
    planks = [mesh("Plank%d" % i, "Cube", ["#B7793A", "#A66A2F"][i % 2], (0, 0.03, -4.5 + i), (7.6, 0.06, 0.85)) for i in range(10)]
    write("RampPlatform", trigger_box("RampPlatform", (0, 0, 0), (8, 4, 10), comps=[
        {"type": "StrengthHandler", "id": "strength", "fields": {"isWeakestAtLevel": 4}},
        {"type": "RampPlatformTrigger", "fields": {"strengthHandler": {"ref": "strength"}, "dustRisingFX": {"ref": "dust"}}}], children=planks + [
        mesh("EdgeL", "Cube", "#6E4420", (-3.95, 0.12, 0), (0.3, 0.24, 10)),
        mesh("EdgeR", "Cube", "#6E4420", (3.95, 0.12, 0), (0.3, 0.24, 10)),
        dict(_particles("Dust", (0, 0.2, 0), "#D9B98ACC", rate=0, speed=(2, 5), size=(1.0, 2.2), life=(0.8, 1.6),
                        looping=False, burst=40, gravity=0.1, angle=70, radius=3), id="dust")]))

    # ---- the cargo ship: beside the road, over a strip of water, two ships steam forward and a swinging bridge
    # lifts for them; their funnels smoke and the first ship sounds its horn
    def ship(name, x, z, hull, cabin, sid, fid, length=22, travel=60, duration=9):
        boxes = [mesh("Hull", "Cube", hull, (0, 0, 0), (7, 3, length)),
                 mesh("Deck", "Cube", "#E8E2D0", (0, 1.6, 0), (6.6, 0.3, length - 1)),
                 _solid("Bow", "Wedge", hull, (0, 0, length / 2 + 2), (7, 3, 4), (0, 180, 0)),
                 mesh("Cabin", "Cube", cabin, (0, 3.4, -length / 2 + 3), (5, 3.4, 4)),
                 mesh("Funnel", "Cylinder", "#2B2B2B", (0, 6.2, -length / 2 + 3), (1.4, 2.4, 1.4))]
        for i, c in enumerate(["#E8322E", "#2F7DE1", "#2DBE5A", "#F5C518", "#FF8C1A", "#8E44F0"]):
            boxes.append(mesh("Box%d" % i, "Cube", c, ((i % 2) * 3 - 1.5, 2.9, -2 + (i // 2) * 4.5), (2.6, 2.3, 4.2)))
        return {"name": name, "id": sid, "position": [x, -1.4, z], "components": [
            _tween("LocalMove", (0, 0, travel), duration, ease="InOutSine", relative=True)], "children": boxes + [
            dict(_particles("FunnelSmoke", (0, 7.6, -length / 2 + 3), "#5A5A5ACC", rate=10), id=fid)]}
    bridge = {"name": "Bridge", "position": [6.5, -0.4, 2], "children": [
        mesh("Pier", "Cube", "#8A8F99", (0, -1.4, 0), (2, 2.8, 4)),
        {"name": "Leaf", "id": "leaf", "position": [0.8, 0.5, 0], "components": [
            _tween("LocalRotate", (0, 0, 70), 1.6, ease="OutBack", id="leafTween")], "children": [
            mesh("Deck", "Cube", "#C0392B", (6, 0, 0), (12, 0.5, 3.6)),
            mesh("RailN", "Cube", "#FFFFFF", (6, 0.7, 1.6), (12, 0.9, 0.2)),
            mesh("RailS", "Cube", "#FFFFFF", (6, 0.7, -1.6), (12, 0.9, 0.2))]}]}
    write("CargoShip", _trig("CargoShip", (8, 3, 3), (0, 1.5, 1.5), comps=[
        {"type": "CargoShipTrigger", "fields": {"CargoShip": {"ref": "ship1"}, "CargoShip2": {"ref": "ship2"}, "Bridge": {"ref": "leafTween"},
                                                "particles": [{"ref": "smoke1"}, {"ref": "smoke2"}, {"ref": "wake"}]}}], children=[
        mesh("Water", "Cube", "#2E9BE0", (30, -2.8, 20), (44, 0.4, 160)),
        ship("Ship1", 14, 16, "#1F4E8C", "#FFFFFF", "ship1", "smoke1"),
        ship("Ship2", 27, 40, "#B03A2E", "#F5F5F5", "ship2", "smoke2", length=18, travel=70, duration=10),
        bridge,
        dict(_particles("Wake", (14, -2.4, 4), "#FFFFFFCC", rate=18, speed=(1, 2), size=(0.8, 1.4), life=(1, 2), rot=(-30, 0, 0)), id="wake"),
        mesh("Buoy", "Cylinder", "#FF3B6B", (12, -2.3, 14), (0.9, 1.4, 0.9))]))

    # ---- the train crossing: a railway bridge over the road carries two lines; a train waits beside the road on
    # each and both rush across as the truck passes under (nothing of it collides); warning lights stand at the road
    TRAIN_Y = 8.9
    def train(name, tid, start_x, end_x, z, colour):
        out = 1 if start_x > 0 else -1
        cars = [mesh("Engine", "Cube", colour, (0, 0, 0), (9, 3.2, 2.6)),
                mesh("Cab", "Cube", "#2B2B2B", (out * 3, 2.1, 0), (2.6, 1.4, 2.4)),
                _glow("Lamp", "Sphere", "#FFF6B0", (-out * 4.6, 0.4, 0), (0.6, 0.6, 0.6))]
        for i in range(3):
            cars.append(mesh("Car%d" % i, "Cube", ["#F5C518", "#E8E2D0", "#2DBE5A"][i], (out * (i + 1) * 10, 0, 0), (9, 3, 2.6)))
        return {"name": name, "id": tid, "position": [start_x, TRAIN_Y, z], "components": [
            _tween("LocalMove", (end_x, TRAIN_Y, z), 6, ease="InQuad")], "children": cars}
    bridge_parts = [mesh("Deck", "Cube", "#8A8F99", (0, 7.0, 6), (220, 0.6, 6.4)),
                    mesh("GirderN", "Cube", "#E53935", (0, 7.6, 2.9), (220, 0.6, 0.3)),
                    mesh("GirderS", "Cube", "#E53935", (0, 7.6, 9.1), (220, 0.6, 0.3))]
    for z in (4.5, 7.5):
        bridge_parts.append(mesh("RailA%d" % z, "Cube", "#C8C8C8", (0, 7.4, z - 0.7), (220, 0.2, 0.2)))
        bridge_parts.append(mesh("RailB%d" % z, "Cube", "#C8C8C8", (0, 7.4, z + 0.7), (220, 0.2, 0.2)))
    for side in (-1, 1):
        for x in (6.5, 30, 55):
            bridge_parts.append(mesh("Pillar%d_%d" % (side, x), "Cube", "#6B6F75", (side * x, -0.8, 6), (1.2, 15, 1.2)))
    signs = []
    for side in (-1, 1):
        signs.append(mesh("SignPost%d" % side, "Cube", "#FFFFFF", (side * 5.2, 1.6, 1), (0.25, 3.2, 0.25)))
        signs.append(mesh("CrossA%d" % side, "Cube", "#E53935", (side * 5.2, 3.2, 1), (1.8, 0.3, 0.1), rot=(0, 0, 35)))
        signs.append(mesh("CrossB%d" % side, "Cube", "#E53935", (side * 5.2, 3.2, 1), (1.8, 0.3, 0.1), rot=(0, 0, -35)))
        signs.append({"name": "Blink%d" % side, "position": [side * 5.2, 2.4, 1], "components": [
            _tween("Scale", (0.2, 0.2, 0.2), 0.35, ease="Linear", auto=True, loops=-1, loop_type="Yoyo")], "children": [
            _glow("Light", "Sphere", "#FF3B3B", (0, 0, 0), (0.55, 0.55, 0.55))]})
    write("TrainCrossing", _trig("TrainCrossing", (8, 3, 3), (0, 1.5, 1.5), comps=[
        {"type": "TrainEnterTrigger", "fields": {"trainFromRightTween": {"ref": "trainR"}, "trainFromLeftTween": {"ref": "trainL"}}}],
        children=bridge_parts + signs + [train("TrainFromRight", "trainR", 11, -200, 4.5, "#E8322E"),
                                         train("TrainFromLeft", "trainL", -11, 200, 7.5, "#2F7DE1")]))

    # ---- the gate: two striped leaves across the road that swing open as the truck comes (they stop nothing)
    def leaf(name, tid, side):
        bars = [mesh("Frame", "Cube", "#FFD23F", (side * -2.1, 2.2, 0), (4.2, 0.35, 0.3)),
                mesh("Bottom", "Cube", "#FFD23F", (side * -2.1, 0.5, 0), (4.2, 0.35, 0.3))]
        for i in range(4):
            bars.append(mesh("Bar%d" % i, "Cube", "#2B2B2B" if i % 2 else "#FFD23F", (side * -(0.5 + i * 1.05), 1.35, 0), (0.22, 1.7, 0.22)))
        return {"name": name, "position": [side * 4.3, 0, 10], "components": [
            _tween("LocalRotate", (0, side * -105, 0), 0.45, ease="OutBack", id=tid)], "children": bars}
    write("Gate", _trig("Gate", (8, 3, 4), (0, 1.5, 2), comps=[
        {"type": "GateOpeningTrigger", "fields": {"GateRight": {"ref": "gateR"}, "GateLeft": {"ref": "gateL"}}}], children=[
        mesh("PostL", "Cube", "#6B6F75", (-4.6, 1.6, 10), (0.6, 3.2, 0.6)),
        mesh("PostR", "Cube", "#6B6F75", (4.6, 1.6, 10), (0.6, 3.2, 0.6)),
        _glow("CapL", "Sphere", "#FF8C1A", (-4.6, 3.4, 10), (0.7, 0.7, 0.7)),
        _glow("CapR", "Sphere", "#FF8C1A", (4.6, 3.4, 10), (0.7, 0.7, 0.7)),
        leaf("LeafRight", "gateR", 1), leaf("LeafLeft", "gateL", -1)]))


# ---------------------------------------------------------------- placement

# what each level meets first; later levels pick from every kind
# (no boost pads here: the speed plan's pads are the boosts, and one more before a jump would carry the truck past
# its landing)
FIRST = {3: ["gate"], 4: ["tracks", "camramp"], 5: ["float", "gate"], 6: ["train", "levelboost"],
         7: ["platform", "camramp"], 8: ["cargo", "heavy"]}
MIX = ["levelboost", "float", "heavy", "gate", "train", "cargo", "platform", "camramp"]
PIECE = {"boost": "BoostPad", "levelboost": "LevelBoostPad", "float": "FloatPad", "heavy": "HeavyPad",
         "gate": "Gate", "train": "TrainCrossing", "cargo": "CargoShip", "platform": "RampPlatform"}
TRACKS_LEVELS = (4, 13)


def dress_level(ctx, level, kids, sections):
    rnd = random.Random(level * 104729 + 17)
    wanted = list(FIRST.get(level) or [])
    if level > 8:
        wanted = rnd.sample(MIX, min(len(MIX), 2 + level // 6))
    if level in TRACKS_LEVELS and "tracks" not in wanted:
        wanted.append("tracks")
    roads = [s for s in sections if s["kind"] in ("road", "extra")]
    landings = [s for i, s in enumerate(sections) if i > 0 and sections[i - 1]["kind"] == "gap" and s["kind"] in ("road", "extra", "finish")]
    ramps = [s for s in sections if s["kind"] == "ramp"]
    used = set()
    n = 0

    def free_road(prefer_early=False):
        pool = [s for s in roads if s["name"] not in used]
        if not pool: return None
        s = pool[0] if prefer_early else rnd.choice(pool)
        used.add(s["name"])
        return s

    def place(piece, s, dz=0.0, force=None):
        nonlocal n
        e = {"prefab": PREFIX + piece, "name": "Pad%s%d" % (piece, n), "position": [0, s["y"], round(s["z0"] + dz, 3)]}
        if force: e["components"] = [{"type": "BoostTrigger", "fields": {"force": force}}]
        kids.append(e)
        n += 1

    # the layout's speed plan: a boost pad wherever the plan needs one (the section says how far in), and no other pad
    # on that piece of road
    for s in sections:
        if "boost" in s:
            used.add(s["name"])
            place("BoostPad", s, s["boost"], force=s["force"])

    for kind in wanted:
        if kind == "camramp":
            swap = [s for s in ramps if s["name"] not in used]
            if not swap: continue
            s = swap[0]; used.add(s["name"])
            for k in kids:
                if k.get("name") == s["name"] and k.get("prefab") == "Track/Ramp":
                    k["prefab"] = PREFIX + "CameraRamp"
        elif kind == "platform":
            pool = [s for s in landings if s["name"] not in used]
            if not pool: continue
            s = pool[0]; used.add(s["name"])
            place("RampPlatform", s, 5.0)
        elif kind == "tracks":
            s = free_road(prefer_early=True)
            if s is None: continue
            variants = [("BoostPad", 1.8), ("FloatPad", 2.0), ("LevelBoostPad", 1.8)]
            children = []
            for i, (piece, dz) in enumerate(variants):
                children.append({"prefab": PREFIX + piece, "name": "Variant%d" % i, "id": "padTrack%d" % i,
                                 "active": False, "position": [0, 0, dz]})
            kids.append({"name": "PadTracks", "position": [0, s["y"], s["z0"]], "components": [
                {"type": "TracksManager", "fields": {"tracks": [{"ref": "padTrack%d" % i} for i in range(len(variants))]}}],
                "children": children})
        else:
            s = free_road()
            if s is None: continue
            # pads sit a little into the section, set pieces' triggers at its very start
            place(PIECE[kind], s, 1.8 if kind in ("boost", "levelboost") else 2.0 if kind in ("float", "heavy") else 0.0)


# ---------------------------------------------------------------- screens

def menu_children(ctx):
    # The track-variant button of the main menu, under the level number. Hidden: a layout with a TracksManager
    # finds it by this name, shows it and binds it; levels without variants never show it.
    return [ctx.button("ChangeTrackBtn", "TRACK", (0, -480), (230, 100), ctx.PURPLE, ctx.PURPLE_RIM, (0.5, 1), active=False, fsize=42)]
