"""The content build's shared helpers: where generated files go and how they are written, the object-entry and
component builders of the documents (see src/Engine/Documents/README.md), the user-interface builders and the game's
palette. Every step of build.py and every content module in parts/ uses these (the modules get this module as `ctx`).

One argument order throughout: an object's name, then its kind (primitive or mesh), its colour, then its position and
scale, then the optional rest by keyword. Paths are resource paths: relative to src/App/resources, without the
extension, as the game loads them ("Trucks/Truck1"); scenes are named as the game loads them ("Gameplay")."""
import importlib.util, json, math, os, struct, zlib

APP = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
REPO = os.path.normpath(os.path.join(APP, "..", ".."))
RES = os.path.join(APP, "resources")
SCENES = os.path.join(APP, "content", "scenes")

# ---------------------------------------------------------------- writing files

# every file this build wrote (full paths), so build.py can check them against generated.txt
WRITTEN = set()
CHANGED = []


def _put(full, data):
    """Writes bytes unless the file already holds them (unchanged files keep their time stamps)."""
    full = os.path.normpath(full)
    WRITTEN.add(full)
    try:
        with open(full, "rb") as f:
            if f.read() == data: return
    except FileNotFoundError:
        pass
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "wb") as f:
        f.write(data)
    CHANGED.append(full)


def record_written(full):
    """Notes a file written by another program (the sound writer)."""
    WRITTEN.add(os.path.normpath(full))


MINMAX = {"startLifetime", "startSpeed", "startSize", "startRotation", "angularVelocity"}


def minmax(v):
    """Particle ranges are {min, max} objects; a plain number means both."""
    if isinstance(v, dict):
        return {k: ({"min": x, "max": x} if k in MINMAX and isinstance(x, (int, float)) else minmax(x)) for k, x in v.items()}
    if isinstance(v, list):
        return [minmax(x) for x in v]
    return v


def _json_bytes(doc):
    return (json.dumps(minmax(doc), indent=1) + "\n").encode()


def write(path, doc):
    """A document (prefab, layout, record, material) at a resource path."""
    _put(os.path.join(RES, path + ".json"), _json_bytes(doc))


def write_scene(name, doc):
    """A scene document under content/scenes."""
    _put(os.path.join(SCENES, name + ".json"), _json_bytes(doc))


def write_text(path, text):
    """A text file at a resource path with its extension ("Level/Meshes/Cube.obj")."""
    _put(os.path.join(RES, path), text.encode())


def png(path, w, h, pixel):
    """An RGBA picture at a resource path; pixel(x, y) gives the (r, g, b, a) bytes of a pixel, row 0 at the top."""
    raw = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))
    def chunk(t, d):
        c = t + d
        return struct.pack(">I", len(d)) + c + struct.pack(">I", zlib.crc32(c) & 0xffffffff)
    _put(os.path.join(RES, path + ".png"), b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
         + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


# ---------------------------------------------------------------- content modules

def load_parts():
    """The content modules in parts/ (see parts/README.md), in file-name order."""
    folder = os.path.join(os.path.dirname(os.path.abspath(__file__)), "parts")
    mods = []
    for f in sorted(os.listdir(folder)):
        if f.endswith(".py") and not f.startswith("_"):
            found = importlib.util.spec_from_file_location("parts_" + f[:-3], os.path.join(folder, f))
            m = importlib.util.module_from_spec(found); found.loader.exec_module(m); mods.append(m)
    return mods


PARTS = load_parts()


def each_part(fn, *args):
    """Calls fn(ctx, *args) of every content module that has it."""
    import sys
    for m in PARTS:
        f = getattr(m, fn, None)
        if f: f(sys.modules[__name__], *args)


def gather(fn):
    """Concatenates the lists (or merges the dicts) that the content modules return from fn(ctx)."""
    import sys
    out = None
    for m in PARTS:
        f = getattr(m, fn, None)
        if not f: continue
        v = f(sys.modules[__name__])
        if v is None: continue
        if out is None: out = type(v)()
        if isinstance(v, dict): out.update(v)
        else: out += v
    return out


# ---------------------------------------------------------------- values

def ref(i): return {"ref": i}
def res(p): return {"res": p}


def r(x):
    """Level geometry keeps three decimals."""
    return round(x, 3)


def rvec(v):
    """Truck models keep four decimals, as floats."""
    return [round(float(a), 4) for a in v]


def look(frm, to):
    """Euler degrees [pitch, yaw, 0] that turn +Z at frm towards to."""
    d = [to[i] - frm[i] for i in range(3)]
    yaw = math.degrees(math.atan2(d[0], d[2]))
    pitch = -math.degrees(math.atan2(d[1], math.hypot(d[0], d[2])))
    return [round(pitch, 3), round(yaw, 3), 0]


# ---------------------------------------------------------------- object entries

def node(name, pos=(0, 0, 0), rot=None, comps=None, children=None, id=None, tag=None, active=None, scale=None):
    """A plain object (truck-model precision)."""
    e = {"name": name, "position": rvec(pos)}
    if rot is not None: e["rotation"] = rvec(rot)
    if scale is not None: e["scale"] = rvec(scale) if not isinstance(scale, (int, float)) else scale
    if id: e["id"] = id
    if tag: e["tag"] = tag
    if active is not None: e["active"] = active
    if comps: e["components"] = comps
    if children: e["children"] = children
    return e


def prim(name, kind, colour, pos=(0, 0, 0), scale=(1, 1, 1), rot=None, tag=None, extra=None, children=None, unlit=False, shadows=True, id=None):
    """An engine primitive drawn by the Shape component (Cube, Sphere, Cylinder, Wedge ...): the trucks, slingshots and
    track elements, at truck-model precision."""
    e = {"name": name, "position": rvec(pos), "scale": rvec(scale) if not isinstance(scale, (int, float)) else scale,
         "components": [{"type": "MeshFilter"}, {"type": "MeshRenderer"},
                        {"type": "Shape", "fields": dict({"shape": kind, "color": colour}, **({"unlit": True} if unlit else {}), **({} if shadows else {"castShadows": False}))}]}
    if rot is not None: e["rotation"] = rvec(rot)
    if tag: e["tag"] = tag
    if id: e["id"] = id
    if extra: e["components"] += extra
    if children: e["children"] = children
    return e


COLOURS = {}


def mat(colour):
    """The flat level material of a colour (Level/Materials/CRRGGBB), written by the world step."""
    name = "C" + colour.lstrip("#").upper()
    COLOURS[name] = colour
    return {"res": "Level/Materials/" + name}


def mesh(name, kind, colour, pos, scale, rot=None, collider=False, children=None, tag=None, comps=None):
    """A level mesh (Level/Meshes: Cube, Cylinder, Sphere, Cone) with its colour's flat material: props, pads, set
    pieces and scenery, at level precision."""
    e = {"name": name, "position": [r(p) for p in pos], "scale": [r(s) for s in scale],
         "components": [{"type": "MeshFilter", "fields": {"sharedMesh": {"res": "Level/Meshes/" + kind}}},
                        {"type": "MeshRenderer", "fields": {"sharedMaterials": [mat(colour)]}}]}
    if rot: e["rotation"] = [r(a) for a in rot]
    if collider: e["components"].append({"type": "BoxCollider"})
    if comps: e["components"] += comps
    if tag: e["tag"] = tag
    if children: e["children"] = children
    return e


def trigger_box(name, pos, size, tag=None, comps=None, children=None):
    """An object with a trigger box (level precision)."""
    e = {"name": name, "position": [r(p) for p in pos],
         "components": [{"type": "BoxCollider", "fields": {"isTrigger": True, "size": [r(s) for s in size]}}] + (comps or [])}
    if tag: e["tag"] = tag
    if children: e["children"] = children
    return e


# ---------------------------------------------------------------- user interface

GOLD, GOLD_RIM = "#FFC933", "#B8860B"
GEM, GEM_RIM = "#7FD8FF", "#7A4DD8"
GREEN, GREEN_RIM = "#3DDC5A", "#1E8E36"
ORANGE, ORANGE_RIM = "#FF9B21", "#B85E00"
BLUE, BLUE_RIM = "#3BA4FF", "#1A5FB0"
PURPLE, PURPLE_RIM = "#B25BFF", "#6A2BB0"
RED, RED_RIM = "#FF4D5E", "#A8202E"
PANEL, PANEL_RIM = "#2B3A67", "#17203D"


def rect(name, pos=(0, 0), size=(100, 100), anchor=(0.5, 0.5), pivot=(0.5, 0.5), comps=None, children=None, active=True, id=None, tag=None, stretch=False):
    """A user-interface object: its RectTransform, then the given components."""
    rt = {"anchorMin": list(anchor), "anchorMax": list(anchor), "pivot": list(pivot), "sizeDelta": list(size), "anchoredPosition": list(pos)}
    if stretch: rt.update({"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0], "anchoredPosition": [0, 0]})
    e = {"name": name, "components": [{"type": "RectTransform", "fields": rt}] + (comps or [])}
    if not active: e["active"] = False
    if id: e["id"] = id
    if tag: e["tag"] = tag
    if children: e["children"] = children
    return e


def img(color, radius=0, rim=0, rim_color=None, **kw):
    """A rounded Image with an optional darker rim."""
    f = {"color": color, "cornerRadius": radius}
    if rim: f.update({"rimWidth": rim, "rimColor": rim_color or "#00000060"})
    f.update(kw)
    return {"type": "Image", "fields": f}


def txt(s, size=56, color="#FFFFFF", align="MiddleCenter", outline=True, bold=True, id=None):
    """A Text with the game's dark outline: the components of a label."""
    c = [{"type": "Text", "fields": {"text": s, "fontSize": size, "color": color, "alignment": align, "fontStyle": "Bold" if bold else "Normal",
                                       "horizontalOverflow": "Overflow", "verticalOverflow": "Overflow"}}]
    if id: c[0]["id"] = id
    if outline: c.append({"type": "Outline", "fields": {"effectColor": "#1B1B2FDD", "effectDistance": [4, -4]}})
    return c


def label(name, s, pos=(0, 0), size=(600, 100), anchor=(0.5, 0.5), fsize=56, color="#FFFFFF", id=None, active=True, align="MiddleCenter", outline=True):
    return rect(name, pos, size, anchor, comps=txt(s, fsize, color, align, outline), id=id, active=active)


def button(name, caption, pos, size, colour, rim, anchor=(0.5, 0.5), calls=None, id=None, active=True, fsize=52, extra=None):
    """A pill button; calls are (target id, method name) pairs run on click."""
    on = {"persistentCalls": [{"target": ref(t), "methodName": m} for t, m in (calls or [])]}
    comps = [img(colour, radius=min(size) / 2, rim=8, rim_color=rim), {"type": "Button", "fields": {"onClick": on}}]
    kids = [label("Label", caption, size=(size[0] - 20, size[1] - 10), fsize=fsize)] if caption else []
    kids += extra or []
    return rect(name, pos, size, anchor, comps=comps, children=kids, id=id, active=active)


def icon(name, colour, rim, size=80, pos=(0, 0), text=None):
    """A round badge with a mark ("$" for coins, "\u2666" for gems)."""
    kids = [label("Mark", text, size=(size, size), fsize=int(size * 0.55), color="#FFFFFF")] if text else []
    return rect(name, pos, (size, size), comps=[img(colour, radius=size / 2, rim=6, rim_color=rim)], children=kids)


# ---------------------------------------------------------------- prefab instances

HEADER_DEFAULTS = {"tag": "Untagged", "layer": 0, "active": True, "position": [0, 0, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1]}


def ids_in(node):
    """The ids of the objects and components of an object tree."""
    out = set()
    def walk(e):
        if "id" in e: out.add(e["id"])
        for c in e.get("components", []):
            if "id" in c: out.add(c["id"])
        for k in e.get("children", []): walk(k)
    walk(node)
    return out


def map_refs(value, fn):
    """A copy of a field value with every {"ref": id} replaced by fn(id) (a new id, or None for an empty reference)."""
    if isinstance(value, dict):
        if set(value) == {"ref"}:
            new = fn(value["ref"])
            return None if new is None else {"ref": new}
        return {k: map_refs(v, fn) for k, v in value.items()}
    if isinstance(value, list):
        return [map_refs(v, fn) for v in value]
    return value


def map_tree_refs(node, fn):
    """A copy of an object tree with map_refs applied to every component's fields."""
    e = dict(node)
    if "components" in e:
        e["components"] = [dict(c, fields=map_refs(c["fields"], fn)) if "fields" in c else dict(c) for c in e["components"]]
    if "children" in e:
        e["children"] = [map_tree_refs(k, fn) for k in e["children"]]
    return e


def prefab_of(tree):
    """The prefab document of a tree authored for a scene: references to objects outside the tree are left empty
    there (each scene that places the prefab sets them by overriding the fields; see instance_of)."""
    inner = ids_in(tree)
    return map_tree_refs(tree, lambda i: i if i in inner else None)


def instance_of(prefab_path, prefab, variant, instance_id):
    """The entry of a scene that places the prefab at `prefab_path` (document `prefab`, made by prefab_of) and builds
    `variant` from it (the same tree as authored for this scene, perhaps changed): header values, component fields
    and objects that differ become overrides and edits, in the scene's terms: references into the prefab are
    "instance_id/inner id", others stay the scene's. Raises ValueError where the document format cannot say it."""
    inner = ids_in(prefab)
    scene_ref = lambda i: instance_id + "/" + i if i in inner else i
    entry = {"prefab": prefab_path, "id": instance_id}
    overrides, edits = [], {}

    def key(e):
        return (e.get("name"), e.get("id"), e.get("prefab"))

    def first_of_name(siblings, i):
        return all(s.get("name") != siblings[i].get("name") for s in siblings[:i])

    def match(a, b):
        """Longest common subsequence of two sibling lists by key: pairs of indices."""
        n, m = len(a), len(b)
        t = [[0] * (m + 1) for _ in range(n + 1)]
        for i in range(n - 1, -1, -1):
            for j in range(m - 1, -1, -1):
                t[i][j] = t[i + 1][j + 1] + 1 if key(a[i]) == key(b[j]) else max(t[i + 1][j], t[i][j + 1])
        i = j = 0
        pairs = []
        while i < n and j < m:
            if key(a[i]) == key(b[j]): pairs.append((i, j)); i += 1; j += 1
            elif t[i + 1][j] >= t[i][j + 1]: i += 1
            else: j += 1
        return pairs

    def where_of(comp, comps, path, addressable):
        """How an override names its component: by path (the first of its type there) or by its id in the prefab."""
        first = next(c for c in comps if c["type"] == comp["type"]) is comp
        if addressable and first: return {"path": path} if path else {}
        if "id" in comp: return {"target": comp["id"]}
        raise ValueError("cannot name the %s at '%s' in an override: give it an id" % (comp["type"], path))

    def edit(path, reach):
        if not reach: raise ValueError("cannot edit '%s': an earlier sibling on its path has the same name" % path)
        return edits.setdefault(path, {"path": path})

    def diff(p, v, path, reach, addressable):
        """reach: the edits' paths find p among the prefab's objects; addressable: the overrides' paths find it in
        the built tree (the first of its name at every step, in the prefab and in the variant)."""
        if key(p) != key(v): raise ValueError("'%s' changed its name or id" % path)
        for k in HEADER_DEFAULTS:
            if p.get(k) != v.get(k):
                value = v.get(k, HEADER_DEFAULTS[k])
                if path: edit(path, reach)[k] = value
                else: entry[k] = value
        pc, vc = p.get("components", []), v.get("components", [])
        if [(c["type"], c.get("id")) for c in pc] != [(c["type"], c.get("id")) for c in vc]:
            raise ValueError("'%s' has other components than the prefab" % path)
        for a, b in zip(pc, vc):
            pf, vf = a.get("fields", {}), b.get("fields", {})
            if set(pf) - set(vf): raise ValueError("'%s' %s drops fields %s" % (path, a["type"], sorted(set(pf) - set(vf))))
            changed = {k: map_refs(x, scene_ref) for k, x in vf.items() if k not in pf or pf[k] != x}
            if changed or a.get("enabled") != b.get("enabled"):
                o = dict({"type": a["type"]}, **where_of(a, pc, path, addressable))
                if a.get("enabled") != b.get("enabled"): o["enabled"] = b.get("enabled", True)
                if changed: o["fields"] = changed
                overrides.append(o)
        pk, vk = p.get("children", []), v.get("children", [])
        pairs = match(pk, vk)
        matched_p = {i for i, _ in pairs}
        for i, k in enumerate(pk):
            if i not in matched_p:
                edit(join(path, k["name"]), reach and first_of_name(pk, i))["removed"] = True
        added, nxt = [], dict((j, i) for i, j in pairs)
        for j, k in enumerate(vk):
            if j not in nxt:
                if ids_in(k) & inner: raise ValueError("'%s/%s' is added with ids the prefab has: %s" % (path, k.get("name"), sorted(ids_in(k) & inner)))
                added.append(map_tree_refs(k, scene_ref))
                continue
            i = nxt[j]
            if added:
                edit(join(path, pk[i]["name"]), reach and first_of_name(pk, i))["before"] = added
                added = []
            # a path-named override must find the same object in the built tree, after the edits too
            diff(pk[i], k, join(path, k["name"]), reach and first_of_name(pk, i), addressable and first_of_name(pk, i) and first_of_name(vk, j))
        if added:
            if path: edit(path, reach)["children"] = added
            else: entry["children"] = added

    def join(path, name):
        return name if not path else path + "/" + name

    diff(prefab, variant, "", True, True)
    if overrides: entry["components"] = overrides
    if edits: entry["edits"] = list(edits.values())
    return entry


# ---------------------------------------------------------------- signed distances for generated pictures
# A shape is a function of a pixel's centre giving its distance to the shape's edge (negative inside).

def sdf_capsule(ax, ay, bx, by, r):
    """A stroke of radius r from (ax, ay) to (bx, by)."""
    def sdf(x, y):
        dx, dy = bx - ax, by - ay
        t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)))
        return math.hypot(x - ax - t * dx, y - ay - t * dy) - r
    return sdf

def sdf_union(*fs):
    return lambda x, y: min(f(x, y) for f in fs)

def sdf_grow(f, d):
    """The shape grown by d (shrunk for a negative d): an outline is the grown shape drawn under it."""
    return lambda x, y: f(x, y) - d

def sdf_circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r

def sdf_ellipse(cx, cy, a, b):
    """An ellipse of half-axes a and b (the distance is approximate, good enough for an edge's anti-aliasing)."""
    return lambda x, y: (math.hypot((x - cx) / a, (y - cy) / b) - 1) * min(a, b)

def sdf_box(cx, cy, hx, hy, r=0):
    """A box of half-sizes hx and hy with corners rounded by r."""
    def sdf(x, y):
        qx, qy = abs(x - cx) - hx + r, abs(y - cy) - hy + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return sdf

def sdf_polygon(pts):
    """A closed polygon."""
    def sdf(x, y):
        d, inside = 1e9, False
        for i in range(len(pts)):
            (ax, ay), (bx, by) = pts[i], pts[i - 1]
            dx, dy = bx - ax, by - ay
            t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)))
            d = min(d, math.hypot(x - ax - t * dx, y - ay - t * dy))
            if (ay > y) != (by > y) and x < ax + (y - ay) * dx / dy: inside = not inside
        return -d if inside else d
    return sdf

def sdf_minus(a, b):
    """a with b cut out of it."""
    return lambda x, y: max(a(x, y), -b(x, y))

def sdf_ring(cx, cy, r, half_width):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - half_width


def picture(layers, samples=3):
    """The pixel function of png() for signed-distance layers [(sdf, "#RRGGBB")], later layers on top, supersampled
    on the edges only."""
    cols = [(f, [int(c[i:i + 2], 16) for i in (1, 3, 5)]) for f, c in reversed(layers)]
    def pixel(px, py):
        cx, cy = px + 0.5, py + 0.5
        for f, c in cols:
            d = f(cx, cy)
            if d < -1: return c + [255]
            if d <= 1: break
        else:
            return [0, 0, 0, 0]
        acc = [0.0, 0.0, 0.0, 0]
        for sy in range(samples):
            for sx in range(samples):
                x, y = px + (sx + 0.5) / samples, py + (sy + 0.5) / samples
                for f, c in cols:
                    if f(x, y) <= 0:
                        acc[0] += c[0]; acc[1] += c[1]; acc[2] += c[2]; acc[3] += 1
                        break
        if acc[3] == 0: return [0, 0, 0, 0]
        return [int(acc[0] / acc[3]), int(acc[1] / acc[3]), int(acc[2] / acc[3]), int(255 * acc[3] / (samples * samples))]
    return pixel
