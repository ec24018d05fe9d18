"""The level side of the authored content: primitive meshes and colours, the twenty layouts and their database and
the five environment scenes; the content modules in parts/ add their prefabs and dress the layouts. A step of
build.py, after the truck step (whose track elements the layouts place)."""
import math, random

from helpers import COLOURS, each_part, mesh, write, write_scene, write_text, r
from trucks import sling_launch, truck_launch

# Each module in parts/ may contribute to the level side through optional functions:
#   prefabs(ctx)                       write its prefabs (ctx is the helpers module: mesh, trigger_box, write, RES ...)
#   dress_level(ctx, level, kids, sections)  append objects to a layout; sections lists the track pieces in order as
#                                      dicts {"kind": "launch"|"ramp"|"gap"|"road"|"extra"|"finish", "z0", "z1", "y", "name"}
#                                      with, from the speed plan below, "boost" and "force" or "landing" on some
# and to the screens (see screens.py). Modules run in file-name order.

# ---------------------------------------------------------------- meshes and colours
def obj_cube():
    v = [(x, y, z) for x in (-.5, .5) for y in (-.5, .5) for z in (-.5, .5)]
    idx = lambda x, y, z: v.index((x, y, z)) + 1
    faces, normals = [], []
    for axis in range(3):
        for sgn in (-.5, .5):
            quad = []
            for a, b in ((-.5, -.5), (.5, -.5), (.5, .5), (-.5, .5)):
                p = [0, 0, 0]; p[axis] = sgn; p[(axis + 1) % 3] = a; p[(axis + 2) % 3] = b
                quad.append(idx(*p))
            n = [0, 0, 0]; n[axis] = 1 if sgn > 0 else -1
            if sgn < 0: quad.reverse()
            normals.append(n); faces.append(quad)
    out = ["v %g %g %g" % p for p in v] + ["vn %d %d %d" % tuple(n) for n in normals]
    out += ["f " + " ".join("%d//%d" % (q, i + 1) for q in f) for i, f in enumerate(faces)]
    return out

def obj_cylinder(seg=20):
    out, faces = [], []
    for i in range(seg):
        a = 2 * math.pi * i / seg
        out.append("v %.4f -0.5 %.4f" % (0.5 * math.cos(a), 0.5 * math.sin(a)))
        out.append("v %.4f 0.5 %.4f" % (0.5 * math.cos(a), 0.5 * math.sin(a)))
    for i in range(seg):
        j = (i + 1) % seg
        b0, t0, b1, t1 = 2 * i + 1, 2 * i + 2, 2 * j + 1, 2 * j + 2
        faces.append("f %d %d %d %d" % (b0, t0, t1, b1))
    faces.append("f " + " ".join(str(2 * i + 2) for i in reversed(range(seg))))
    faces.append("f " + " ".join(str(2 * i + 1) for i in range(seg)))
    return out + faces

def obj_sphere(lon=16, lat=10):
    out, faces = [], []
    for i in range(lat + 1):
        th = math.pi * i / lat
        for j in range(lon):
            ph = 2 * math.pi * j / lon
            out.append("v %.4f %.4f %.4f" % (0.5 * math.sin(th) * math.cos(ph), 0.5 * math.cos(th), 0.5 * math.sin(th) * math.sin(ph)))
    for i in range(lat):
        for j in range(lon):
            a = i * lon + j + 1; b = i * lon + (j + 1) % lon + 1
            c = (i + 1) * lon + (j + 1) % lon + 1; d = (i + 1) * lon + j + 1
            faces.append("f %d %d %d %d" % (a, b, c, d))
    return out + faces

def obj_cone(seg=16):
    out = ["v 0 0.5 0"] + ["v %.4f -0.5 %.4f" % (0.5 * math.cos(2 * math.pi * i / seg), 0.5 * math.sin(2 * math.pi * i / seg)) for i in range(seg)]
    faces = ["f 1 %d %d" % ((i + 1) % seg + 2, i + 2) for i in range(seg)]
    faces.append("f " + " ".join(str(i + 2) for i in range(seg)))
    return out + faces

def meshes():
    for name, lines in (("Cube", obj_cube()), ("Cylinder", obj_cylinder()), ("Sphere", obj_sphere()), ("Cone", obj_cone())):
        write_text("Level/Meshes/%s.obj" % name, "# unit %s centred on the origin\n" % name.lower() + "\n".join(lines) + "\n")

def materials():
    """One flat material per colour the level meshes used (helpers.mat)."""
    for name, col in COLOURS.items():
        write("Level/Materials/" + name, {"color": col})

# ---------------------------------------------------------------- layouts
def env_for(level):
    return ["Day", "Evening", "LAScene", "MonsterCity", "NYEnv"][min((level - 1) // 4, 4)]

# ---- the speed plan of a layout
# Each layout is drawn for a player who launches at design_launch(level) with a full pull, and planned so that this
# truck reaches every ramp fast enough to clear its gap with room to spare, lands on road even when it comes a good
# deal faster than planned, and never runs out of speed before the finish: a boost pad goes wherever the plan's speed
# would fall too low (a section carries it as "boost": how far in, and "force"; the pads module places it). The road a
# jump may come down on is marked "landing": no prop stands there (a truck in the air met a roof's tiles). The truck
# as authored, measured with full pulls down flat road: it leaves the launch pad about 4 units a second slower than
# launched and then loses 0.3 for every unit of road; up a ramp to its lip it keeps sqrt((v - 3.6)^2 - 50); a jump
# from a lip at speed v carries about 0.047 v^2 + 1 units and lands at about 0.7 v + 2; a boost pad adds its force;
# the props of a road piece cost about 1.5 on average.
DRAG_PER_UNIT = 0.3
LAUNCH_LOSS = 4.0
PROP_ALLOWANCE = 1.5
FLOOR = 10.0          # the slowest the plan lets the truck be at the end of a road piece
CRUISE = 24.0         # a boost pad brings the planned speed up to this
BOOST_MIN, BOOST_MAX = 10.0, 24.0
FAST = 12.0           # a truck this much faster than planned at a lip still lands on road
CLEARANCE = 0.8       # a gap is at most this share of the planned jump, less two units for the truck's length


def design_launch(level):
    """The full-pull launch speed a layout is drawn for: a player who has bought 1.2 slingshot and 0.8 truck upgrades
    a level (the force tables, trucks.py), fewer than most buy."""
    return sling_launch(1 + 1.2 * (level - 1)) + truck_launch(1 + 0.8 * (level - 1))


def lip_speed(foot):
    return math.sqrt(max(0.0, (foot - 3.6) ** 2 - 50))


def jump_length(lip):
    return 0.047 * lip * lip + 1


def widest_gap(foot):
    return CLEARANCE * jump_length(lip_speed(foot)) - 2


def foot_speed_for(gap):
    """The speed at a ramp's foot whose jump clears a gap of this length with the plan's clearance."""
    lip = math.sqrt(max(0.0, ((gap + 2) / CLEARANCE - 1) / 0.047))
    return math.sqrt(lip * lip + 50) + 3.6


def boost_force(v, target=CRUISE):
    return round(min(BOOST_MAX, max(BOOST_MIN, target - v)), 1)


FINISH_ROADS = {}     # level: where its finish road starts


def layout(level):
    rnd = random.Random(level * 7919)
    kids = [{"name": "StartPoint", "id": "start", "position": [0, 0.5, 6]}]
    z, y = 0.0, 0.0
    sections = []
    def sec(kind, name, z0, z1):
        sections.append({"kind": kind, "name": name, "z0": r(z0), "z1": r(z1), "y": y})
        return sections[-1]
    v = design_launch(level) - LAUNCH_LOSS
    # every level is longer than the one four before it (the layouts are built in order)
    length = max(50 + 13 * level, FINISH_ROADS.get(level - 4, 0) + 1)

    def boost(s, at, force):
        nonlocal v
        s["boost"], s["force"] = at, force
        v += force

    def road(kind, name, props=True, boost_at=1.8):
        """A road piece from z, with a boost pad when the plan's speed would end it below the floor."""
        nonlocal z, v
        kids.append({"prefab": "Track/Road", "name": name, "position": [0, y, z]})
        s = sec(kind, name, z, z + 20)
        loss = 20 * DRAG_PER_UNIT + (PROP_ALLOWANCE if props else 0)
        if v - loss < FLOOR:
            boost(s, boost_at, boost_force(v))
        v -= loss
        z += 20
        return s

    def jump(name, gap_wanted, side_cam, must=False):
        """A ramp, a gap over a fail zone and the road to land on; the approach gets a boost pad if the plan needs one."""
        nonlocal z, v
        approach = sections[-1]
        need = foot_speed_for(max(6.0, gap_wanted))
        if v < need and approach["kind"] in ("road", "extra") and "boost" not in approach:
            boost(approach, 1.8, boost_force(v, need + 2))
        elif v < need and "boost" in approach and approach["force"] < BOOST_MAX:
            extra = min(BOOST_MAX - approach["force"], need + 2 - v)
            approach["force"] = round(approach["force"] + extra, 1)
            v += extra
        if widest_gap(v) < 6 and not must:
            return False
        gap = max(6.0, min(gap_wanted, math.floor(widest_gap(v) * 2) / 2))
        lip = lip_speed(v)
        kids.append({"prefab": "Track/Ramp", "name": "Ramp" + name, "position": [0, y, z]}); sec("ramp", "Ramp" + name, z, z + 12); z += 12
        kids.append({"prefab": "Track/FailZone", "name": "Gap" + name, "tag": "LevelFail", "position": [0, y - 6, z + gap / 2]})
        if side_cam:
            kids.append({"prefab": "Track/CameraTrigger", "name": "SideCam" + name, "tag": "SideViewCamera", "position": [0, y + 4, z]})
        sec("gap", "Gap" + name, z, z + gap); z += gap
        # land: on as much road as a truck FAST quicker than planned flies past the gap; a boost the landing needs lies
        # past the point where the planned truck comes down (a faster one may fly over it and does not need it)
        v = 0.7 * lip + 2
        landing = max(2, math.ceil((jump_length(lip + FAST) - gap) / 20))
        touchdown = jump_length(lip) - gap
        for j in range(landing):
            s = road("road", "Land%s_%d" % (name, j), props=False, boost_at=min(19.0, max(1.8, touchdown + 4)) if j == 0 else 1.8)
            s["landing"] = True
        return True

    kids.append({"prefab": "Track/Road", "name": "LaunchPad", "position": [0, y, z]}); sec("launch", "LaunchPad", z, z + 20); z += 20
    v -= 20 * DRAG_PER_UNIT
    kids.append({"prefab": "Track/CameraTrigger", "name": "FollowCam", "tag": "FollowCamera", "position": [0, y + 2, z - 2]})
    i = ramps = 0
    while z < length - 60 or i == 0:       # at least one piece of road before any ramp
        kind = rnd.random()
        if i > 0 and kind < 0.3 + 0.02 * level:
            gap_wanted = round((6 + min(level, 14) * 0.5 + rnd.random() * 3) * 2) / 2
            if jump(str(i), gap_wanted, rnd.random() < 0.5):
                ramps += 1; i += 1
                continue
        if kind < 0.55 and level >= 3:
            road("road", "Road%d" % i)
            kids.append({"prefab": "Track/ShakeVolume", "name": "Shake%d" % i, "tag": "ShakeAble", "position": [0, y + 1, z - 10]})
        elif kind < 0.7 and level >= 6:
            road("road", "Road%d" % i)
            kids.append({"prefab": "Track/CameraTrigger", "name": "FrontCam%d" % i, "tag": "FrontViewCamera", "position": [0, y + 2, z - 16]})
        else:
            road("road", "Road%d" % i)
            if level >= 8 and rnd.random() < 0.5:
                kids.append({"prefab": "Track/ShakeVolume", "name": "Shake%d" % i, "tag": "ShakeAble", "position": [0, y + 1, z - 10]})
        i += 1
    if ramps == 0:
        jump("Last", 6.0, False, must=True)
    k = 0
    while z < length:
        road("extra", "Extra%d" % k)
        if level >= 3 and k % 2 == 1:
            kids.append({"prefab": "Track/ShakeVolume", "name": "ExtraShake%d" % k, "tag": "ShakeAble", "position": [0, y + 1, z - 10]})
        k += 1
    road("finish", "FinishRoad", props=False)
    z -= 20
    FINISH_ROADS[level] = z
    kids.append({"prefab": "Track/FinishApron", "name": "FinishApron", "position": [0, y, z]})
    if level >= 10:
        kids.append({"prefab": "Track/CameraTrigger", "name": "BackCam", "tag": "BackViewCamera", "position": [0, y + 2, z + 6]})
    kids.append({"prefab": "Track/FinishLine", "name": "FinishLine", "id": "finish", "position": [0, y, z + 14]})
    # a fail zone under the whole track, above the environments' ground (its top at y = -8), catches a truck that
    # leaves the track sideways or falls short; it reaches on under the finish apron (a truck that has crossed the
    # line rolls on over the apron, and fail zones no longer count once the run has ended)
    kids.append({"prefab": "Track/FailZone", "name": "Underneath", "tag": "LevelFail", "position": [0, y - 6, (z + 100) / 2], "scale": [4, 1, (z + 140) / 40]})
    each_part("dress_level", level, kids, sections)
    return {"name": "lvl_%d" % level, "components": [
        {"type": "LevelController", "fields": {"dataPlacement": {"ref": "start"}, "completionTrigger": {"ref": "finish"}}}],
        "children": kids}

def levels():
    for n in range(1, 21):
        write("Levels/lvl_%d" % n, layout(n))
    pairs = [{"level": 0, "scene": "Day"}] + [{"level": n, "scene": env_for(n)} for n in range(1, 21)] + [{"level": 21, "scene": "Day"}]
    write("Levels/LevelDatabase", {"type": "LevelDatabase", "fields": {
        "initialLevel": 1, "pathToLevels": "Levels/", "databaseId": "default", "levels": pairs}})

# ---------------------------------------------------------------- environments
ENVS = {
    "Day":         dict(top="#3C8CF0", bottom="#BFE6FF", ground="#5DBB4A", fog="#CDEBFF", light="#FFF6E0", amb="#9AA8B8", rot=(50, -30, 0), kind="trees"),
    "Evening":     dict(top="#4A2C7A", bottom="#FF9A4D", ground="#7A8B3A", fog="#F2A067", light="#FFB070", amb="#8A6A80", rot=(15, -60, 0), kind="hills"),
    "LAScene":     dict(top="#2EA7E0", bottom="#FFE3B0", ground="#E8C98A", fog="#FCE6C0", light="#FFF0D0", amb="#A89888", rot=(55, 20, 0), kind="palms"),
    "MonsterCity": dict(top="#1A1036", bottom="#5BE06A", ground="#2E2A3A", fog="#3A5A48", light="#C8FFB0", amb="#5A4A78", rot=(35, 40, 0), kind="monster"),
    "NYEnv":       dict(top="#6E8FB0", bottom="#E0E6EE", ground="#6B6F75", fog="#C8D0DA", light="#FFFFFF", amb="#8E96A4", rot=(45, -10, 0), kind="skyline"),
}

def scenery(kind, rnd):
    out = []
    def side_positions(count, near=14, far=60, z0=-40, z1=420):
        for i in range(count):
            s = -1 if i % 2 == 0 else 1
            yield s * (near + rnd.random() * (far - near)), z0 + (z1 - z0) * i / count + rnd.random() * 6
    if kind == "trees":
        for i, (x, z) in enumerate(side_positions(70)):
            h = 3 + rnd.random() * 3
            out.append(mesh("Tree%d" % i, "Cylinder", "#8B5A2B", (x, -8 + h / 2, z), (0.8, h, 0.8), children=[]))
            out.append(mesh("Crown%d" % i, "Sphere", rnd.choice(["#2E9E3E", "#3DBA4F", "#4CC35A"]), (x, -8 + h + 1.5, z), (4, 4, 4)))
    elif kind == "hills":
        for i, (x, z) in enumerate(side_positions(30, 30, 110)):
            s = 25 + rnd.random() * 30
            out.append(mesh("Hill%d" % i, "Sphere", rnd.choice(["#6B7D33", "#857A3A", "#5E6E2E"]), (x * 1.5, -10, z), (s, s * 0.5, s)))
        for i, (x, z) in enumerate(side_positions(20, 16, 30)):
            out.append(mesh("Pine%d" % i, "Cone", "#3C4A22", (x, -4, z), (3, 8, 3)))
        out.append(mesh("Sun", "Sphere", "#FFC56B", (-120, 25, 520), (40, 40, 40)))
    elif kind == "palms":
        for i, (x, z) in enumerate(side_positions(40, 14, 26)):
            h = 8 + rnd.random() * 4
            out.append(mesh("Palm%d" % i, "Cylinder", "#A0784A", (x, -8 + h / 2, z), (0.6, h, 0.6)))
            out.append(mesh("Leaves%d" % i, "Sphere", "#3FAF5A", (x, -8 + h + 0.5, z), (5, 1.4, 5)))
        for i, (x, z) in enumerate(side_positions(24, 34, 70)):
            w, h = 10 + rnd.random() * 8, 6 + rnd.random() * 10
            out.append(mesh("House%d" % i, "Cube", rnd.choice(["#FFB3A7", "#FFE08A", "#A7E3FF", "#FFFFFF"]), (x, -8 + h / 2, z), (w, h, w)))
    elif kind == "monster":
        for i, (x, z) in enumerate(side_positions(44, 18, 60)):
            w, h = 8 + rnd.random() * 8, 25 + rnd.random() * 45
            out.append(mesh("Tower%d" % i, "Cube", rnd.choice(["#3B2E5A", "#4A3A70", "#2B2440"]), (x, -8 + h / 2, z), (w, h, w)))
            out.append(mesh("Glow%d" % i, "Cube", rnd.choice(["#6CFF7A", "#FF4FD8"]), (x, -8 + h * 0.7, z), (w + 0.2, 1.2, w + 0.2)))
        out.append(mesh("Monster", "Sphere", "#59C24A", (70, 20, 300), (30, 40, 30), children=[]))
        out.append(mesh("MonsterEyeL", "Sphere", "#FFFF66", (60, 34, 286), (6, 6, 6)))
        out.append(mesh("MonsterEyeR", "Sphere", "#FFFF66", (72, 34, 284), (6, 6, 6)))
    elif kind == "skyline":
        for i, (x, z) in enumerate(side_positions(50, 18, 70)):
            w, h = 8 + rnd.random() * 6, 30 + rnd.random() * 70
            out.append(mesh("Sky%d" % i, "Cube", rnd.choice(["#8A939E", "#A7AEB8", "#6F7884", "#B89A7A"]), (x, -8 + h / 2, z), (w, h, w)))
        out.append(mesh("StatueBase", "Cube", "#9C8A70", (-60, 0, 380), (12, 16, 12)))
        out.append(mesh("Statue", "Cylinder", "#5FB8A0", (-60, 20, 380), (5, 24, 5)))
        out.append(mesh("Torch", "Cone", "#FFD24A", (-57, 35, 380), (2, 5, 2)))
    return out

def environments():
    for name, e in ENVS.items():
        rnd = random.Random(sum(map(ord, name)))
        objs = [
            {"name": "Sun", "id": "sun", "rotation": list(e["rot"]), "components": [{"type": "Light", "fields": {"color": e["light"], "intensity": 1.1}}]},
            {"name": "Lighting", "components": [{"type": "SceneLighting", "fields": {
                "ambientLight": e["amb"], "fog": True, "fogColor": e["fog"], "fogStartDistance": 60, "fogEndDistance": 380,
                "skyTopColor": e["top"], "skyBottomColor": e["bottom"], "sun": {"ref": "sun"}}}]},
            mesh("Ground", "Cube", e["ground"], (0, -8.5, 200), (400, 1, 900)),
            {"name": "Scenery", "children": scenery(e["kind"], rnd)},
        ]
        write_scene(name, {"objects": objs})

def build():
    meshes()
    each_part("prefabs")
    levels()
    environments()
    materials()
