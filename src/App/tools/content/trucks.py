"""The truck half of the authored content: the five trucks with their stages, the slingshot models, the force tables
and upgrade records, the track-element prefabs and the Gameplay/Rig prefab. A step of build.py.

Everything is built from engine primitives (the Shape component) so the look stays chunky and toy-like."""
import math

from helpers import each_part, write, png, node, prim, look, ref, res


# ---------------------------------------------------------------- trucks

TRUCKS = [
    # id, name, body colour, trim colour, rim colour
    (1, 'Red Rocket', '#E8322E', '#FFD23F', '#FFFFFF'),
    (2, 'Blue Bruiser', '#2F7DE1', '#FF8C1A', '#E6F0FF'),
    (3, 'Sunny Hauler', '#F5C518', '#2B2B2B', '#FF4F4F'),
    (4, 'Jungle Crusher', '#2DBE5A', '#7A3FE0', '#FFE14D'),
    (5, 'Freedom Star', '#8E44F0', '#FFC629', '#3FE0FF'),   # the event truck
]
PRICES = [0, 150, 300, 500, 800]
STAGES = 4     # stage 0 is the factory model; levels 1-3 show stage 1, 4-6 stage 2, 7 and up stage 3
DARK = '#262A33'
ROOT_HEIGHT = 0.75                     # the truck root above the road while it waits in the slingshot
FINISH_HALF_WIDTH = 14                 # the finish gate and its apron: out to where the scenery beside the track starts
FINISH_APRON_LENGTH = 240              # from the finish road's start: the gate 14 in, then 226 of run-out
GLASS = '#8FD8FF'
SILVER, RIM_DARK = '#D6DBE4', '#8C929E'   # the wheels' rims, as the tyre icons show them


def body(tid, stage, col, trim):
    """A truck body: chassis, cabin, windows, bed, bumpers, lights; later stages add a roll cage, exhaust and a spoiler."""
    w = 1.9 + 0.12 * stage
    length = 3.6 + 0.15 * stage
    lift = 0.35 + 0.18 * stage            # body height above the truck root
    kids = []
    kids.append(prim('Chassis', 'Cube', col, (0, lift, 0), (w, 0.55 + 0.05 * stage, length), id='chassis'))
    cab_z = 0.35 - 0.1 * stage
    kids.append(prim('Cabin', 'Cube', col, (0, lift + 0.6, cab_z), (w * 0.86, 0.7, 1.3)))
    kids.append(prim('Windscreen', 'Cube', GLASS, (0, lift + 0.65, cab_z + 0.66), (w * 0.74, 0.46, 0.04)))
    kids.append(prim('WindowL', 'Cube', GLASS, (-w * 0.43 - 0.01, lift + 0.65, cab_z), (0.04, 0.42, 0.9)))
    kids.append(prim('WindowR', 'Cube', GLASS, (w * 0.43 + 0.01, lift + 0.65, cab_z), (0.04, 0.42, 0.9)))
    kids.append(prim('Stripe', 'Cube', trim, (0, lift + 0.01, 0), (w + 0.02, 0.16, length * 0.9)))
    kids.append(prim('BumperFront', 'Cube', DARK if stage < 2 else trim, (0, lift - 0.12, length / 2 + 0.1), (w * 1.02, 0.26, 0.22)))
    kids.append(prim('BumperRear', 'Cube', DARK, (0, lift - 0.12, -length / 2 - 0.08), (w * 1.0, 0.24, 0.18)))
    for sx in (-1, 1):
        kids.append(prim('Headlight', 'Sphere', '#FFF6B0', (sx * w * 0.33, lift + 0.08, length / 2 + 0.02), (0.3, 0.3, 0.1), unlit=True))
        kids.append(prim('Taillight', 'Cube', '#FF2A2A', (sx * w * 0.38, lift + 0.1, -length / 2 - 0.005), (0.28, 0.16, 0.04), unlit=True))
    if stage == 0:
        kids.append(prim('BedBox', 'Cube', DARK, (0, lift + 0.35, -1.0), (w * 0.8, 0.2, 1.3)))
    if stage >= 1:
        kids.append(prim('Roof', 'Cube', trim, (0, lift + 0.97, cab_z), (w * 0.88, 0.06, 1.32)))
        kids.append(prim('HoodStripe', 'Cube', trim, (0, lift + 0.29, length / 2 - 0.6), (0.45, 0.02, 1.1), shadows=False))
        kids.append(prim('BedRailL', 'Cube', trim, (-w * 0.45, lift + 0.38, -0.95), (0.1, 0.22, 1.5)))
        kids.append(prim('BedRailR', 'Cube', trim, (w * 0.45, lift + 0.38, -0.95), (0.1, 0.22, 1.5)))
        kids.append(prim('Number', 'Cylinder', '#FFFFFF', (w / 2 + 0.02, lift + 0.05, -0.9), (0.55, 0.02, 0.55), rot=(0, 0, 90)))
    if stage >= 2:
        # roll cage over the cabin and a light bar
        for sx in (-1, 1):
            for z in (cab_z - 0.55, cab_z + 0.55):
                kids.append(prim('CageBar', 'Cylinder', DARK, (sx * w * 0.4, lift + 1.15, z), (0.1, 0.22, 0.1)))
        kids.append(prim('CageTop', 'Cube', DARK, (0, lift + 1.4, cab_z), (w * 0.86, 0.08, 1.25)))
        for i in range(4):
            kids.append(prim('Spot', 'Sphere', '#FFF6B0', (-0.6 + 0.4 * i, lift + 1.52, cab_z + 0.5), (0.22, 0.22, 0.16), unlit=True))
        for sx in (-1, 1):
            kids.append(prim('Exhaust', 'Cylinder', '#B8BCC6', (sx * (w * 0.5 + 0.08), lift + 0.7, cab_z - 0.7), (0.16, 0.55, 0.16)))
    if stage >= 3:
        kids.append(prim('Spoiler', 'Cube', trim, (0, lift + 1.0, -length / 2 + 0.15), (w * 0.95, 0.08, 0.55)))
        for sx in (-1, 1):
            kids.append(prim('SpoilerPost', 'Cube', DARK, (sx * w * 0.35, lift + 0.7, -length / 2 + 0.2), (0.1, 0.55, 0.1)))
        kids.append(prim('Scoop', 'Cube', DARK, (0, lift + 0.38, length / 2 - 0.55), (0.7, 0.28, 0.7)))
        kids.append(prim('Flame', 'Cube', '#FF7A1A', (0, lift + 0.02, length / 2 - 0.2), (w + 0.03, 0.12, 0.5)))
    if tid == 5:
        kids.append(prim('Star', 'Sphere', '#FFC629', (0, lift + 1.0 + (0.4 if stage >= 2 else 0), cab_z), (0.35, 0.35, 0.35), unlit=True))
    # points
    front = length / 2 + 0.15
    # both camera points stand in front of the truck, between the slingshot's posts
    main = (3.6, 5.2 + 0.3 * stage, 11.5 + 0.3 * stage)
    upg = (1.6, 2.6 + 0.3 * stage, 6.6 + 0.3 * stage)
    kids.append(node('SlingAttachment', (0, lift, front), id='attach'))
    kids.append(node('UpgradeCamera', upg, look(upg, (0, lift + 0.3, 0)), id='upgcam'))
    kids.append(node('UpgradeCameraMainMenu', main, look(main, (0, lift + 0.4, 0.5)), id='menucam'))
    kids.append(node('Arrow', (0, 0.05, front + 0.3), id='arrow'))
    return {'name': f'Truck{tid}Body{stage}', 'components': [
        {'type': 'BodyController', 'fields': {'mesh': ref('chassis'), 'slingShotAttachment': ref('attach'),
                                               'UpgradeCamera': ref('upgcam'), 'UpgradeCameraforMainMenu': ref('menucam'), 'ArrowTransform': ref('arrow')}}],
        'children': kids}


def wheel_dims(stage):
    radius = 0.48 + 0.13 * stage
    width = 0.42 + 0.1 * stage
    return radius, width


def suspension(tid, stage, col, trim, rim):
    radius, width = wheel_dims(stage)
    track = 1.05 + 0.16 * stage            # half track: wheel centre from the middle
    base = 1.3 + 0.06 * stage              # half wheelbase
    hub_y = radius - ROOT_HEIGHT           # the tyres stand on the road when the truck root is ROOT_HEIGHT above it
    length = 0.42 + 0.1 * stage            # spring travel
    force = 28 + 2 * stage                 # kilonewtons: about a tenth of the travel carries the truck
    kids = []
    fields = {'radius': radius, 'width': width, 'springLength': length, 'springMaxForce': force}
    names = {'FL': (-1, 1), 'FR': (1, 1), 'RL': (-1, -1), 'RR': (1, -1)}
    tread = ['#1E1F24', '#24201C', '#1B1E26', '#20241E'][stage]
    for k, (sx, sz) in names.items():
        wid, bid = 'wheel' + k, 'bearing' + k
        # a silver rim as the tyre icons draw it: a darker lip, the bright dish with five spokes, and the hub in the
        # truck's rim colour standing out of it
        rim_kids = [prim('RimLip', 'Cylinder', RIM_DARK, (0, 0, 0), (0.66, 1.03, 0.66)),
                    prim('Rim', 'Cylinder', SILVER, (0, 0, 0), (0.58, 1.05, 0.58))]
        for i in range(5):
            a = i * 2 * math.pi / 5
            # (a cube is one unit high, a cylinder two)
            rim_kids.append(prim('Spoke', 'Cube', RIM_DARK, (math.cos(a) * 0.16, 0, math.sin(a) * 0.16), (0.09, 2.16, 0.3), rot=(0, 90 - math.degrees(a), 0)))
        rim_kids.append(prim('Hub', 'Cylinder', rim if stage >= 1 else '#C9CED8', (0, 0, 0), (0.2, 1.16, 0.2)))
        if stage >= 2:
            rim_kids.append(prim('Hubcap', 'Sphere', trim, (0, 0, 0), (0.3, 1.1, 0.3)))
            for i in range(6):
                a = i * math.pi / 3
                rim_kids.append(prim('Lug', 'Cube', tread, (math.cos(a) * 0.5, 0, math.sin(a) * 0.5), (0.16, 1.08, 0.16)))
        # the wheel's model turns with the wheel: a cylinder laid along x (its own axis is y)
        kids.append(node('Wheel' + k, (sx * track, hub_y, sz * base), id=wid, children=[
            prim('Tyre', 'Cylinder', tread, (0, 0, 0), (radius * 2, width / 2, radius * 2), rot=(0, 0, 90), children=rim_kids, id='tyre' + k)]))
        kids.append(prim('Bearing' + k, 'Cube', '#7D838F', (sx * track, hub_y, sz * base), (0.3, 0.3, 0.3), id=bid))
    comps = []
    rig_type = 'MissingRigSuspensionRigger' if stage == 0 else ('BasicSuspensionRigger' if stage < 3 else 'AdvanceSuspensionRigger')
    for k in names:
        fields['wheel_' + k] = ref('wheel' + k)
        fields['wheelBearing_' + k] = ref('bearing' + k)
    if stage >= 1:
        metal = '#9AA1AD' if stage < 3 else trim
        for end, sz in (('Front', 1), ('Rear', -1)):
            kids.append(prim('Axle' + end, 'Cube', DARK, (0, hub_y, sz * base), (0.14, 0.14, 2 * track), id='axle' + end))
            # the drive shaft runs from the middle of the truck to the axle
            span = base - 0.25
            kids.append(node('Shaft' + end, (0, hub_y + 0.05, sz * 0.25), id='shaft' + end, children=[
                prim('Tube', 'Cube', metal, (0, 0, span / 2), (0.12, 0.12, span))]))
            kids.append(node('ShaftTarget' + end, (0, hub_y, sz * base), id='shaftT' + end))
            fields['axle' + end] = ref('axle' + end)
            fields['shaft' + end] = ref('shaft' + end)
            fields['shaft' + end + 'Target'] = ref('shaftT' + end)
        for k, (sx, sz) in names.items():
            top = (sx * (track - 0.35), hub_y + 0.55 + 0.08 * stage, sz * base)
            kids.append(node('Shock' + k, top, id='shock' + k, children=[
                prim('Spring', 'Cylinder', '#FF4FA3' if stage == 3 else trim, (0, 0, 0.3), (0.2, 0.3, 0.2), rot=(90, 0, 0))]))
            fields['shockRod_' + k] = ref('shock' + k)
            fields['shockTarget_' + k] = ref('bearing' + k)
        if stage >= 3:
            for k, (sx, sz) in names.items():
                for level, dy in (('Lower', -0.12), ('Upper', 0.22)):
                    nid = f'rod{level}{k}'
                    root = (sx * 0.35, hub_y + dy, sz * (base - 0.2))
                    span = math.dist(root, (sx * track, hub_y, sz * base))
                    kids.append(node(f'Rod{level}{k}', root, id=nid, children=[
                        prim('Bar', 'Cube', '#C0C6D0', (0, 0, span / 2), (0.08, 0.08, span))]))
                    fields[f'rod{level}_{k}'] = ref(nid)
                    fields[f'rod{level}Target_{k}'] = ref('bearing' + k)
    comps.append({'type': rig_type, 'fields': fields})
    # tyre smoke at the rear wheels and the rolling sound
    smoke = []
    for k in ('RL', 'RR'):
        sx = -1 if k == 'RL' else 1
        smoke.append(node('Smoke' + k, (sx * track, hub_y - radius + 0.1, -base - 0.2), rot=(-60, 180, 0), id='smoke' + k, comps=[
            {'type': 'ParticleSystem', 'fields': {
                'playOnAwake': False, 'looping': True, 'duration': 1, 'startLifetime': {'min': 0.6, 'max': 1.1},
                'startSpeed': {'min': 1.5, 'max': 3}, 'startSize': {'min': 0.5 + 0.1 * stage, 'max': 0.9 + 0.15 * stage},
                'startColor': '#E8E8E8CC', 'rateOverTime': 22, 'shapeAngle': 20, 'shapeRadius': 0.3,
                'sizeOverLifetimeEnabled': True, 'sizeOverLifetimeStart': 0.6, 'sizeOverLifetimeEnd': 1.6,
                'simulationSpace': 'World', 'maxParticles': 120, 'gravityModifier': -0.05,
                'material': res('Truck/Materials/Smoke')}}]))
        # the mark's Z axis points up from the truck: its ribbon lies on the road rather than facing the camera
        smoke.append(node('Skid' + k, (sx * track, hub_y - radius + 0.03, -base), rot=(-90, 0, 0), comps=[
            {'type': 'TrailRenderer', 'id': 'trail' + k, 'fields': {'time': 2.5, 'minVertexDistance': 0.25, 'startWidth': width * 0.8, 'alignment': 'TransformZ',
                                                                  'endWidth': width * 0.8, 'startColor': '#202020C0', 'endColor': '#20202000',
                                                                  'emitting': False, 'sharedMaterials': [res('Truck/Materials/Skid')]}},
            {'type': 'skidd', 'fields': {'rearWheelTrail': ref('trail' + k)}}]))
    kids += smoke
    comps.append({'type': 'AudioSource', 'id': 'roll', 'fields': {'clip': res('Sounds/TyreSqueal'), 'loop': True, 'playOnAwake': False,
                                                                  'outputAudioMixerGroup': 'Sound', 'volume': 0.0}})
    comps.append({'type': 'TyreSmokeFxController', 'fields': {'particleSystems': [ref('smokeRL'), ref('smokeRR')], 'audioSource': ref('roll')}})
    tyre_handler(stage, names, hub_y, track, base, comps, kids)
    return {'name': f'Truck{tid}Suspension{stage}', 'components': comps, 'children': kids}


# ---- tyres: the tyre shop draws its designs on the four tyres (materials: parts/tyres.py, Trucks/TruckN/Tyres/...)

def tyre_handler(stage, names, hub_y, track, base, comps, kids):
    kids.append(node('TyreUnlockFx', (-track, hub_y, base), id='tyreFx', active=False, comps=[{'type': 'ParticleSystem', 'fields': {
        'looping': True, 'startLifetime': 0.7, 'startSpeed': {'min': 1.5, 'max': 3.5}, 'startSize': {'min': 0.12, 'max': 0.26},
        'startColor': '#FFE14D', 'startColor2': '#7FD8FF', 'rateOverTime': 70, 'shape': 'Sphere', 'shapeRadius': 0.9,
        'maxParticles': 120, 'material': res('Truck/Materials/Confetti')}}]))
    comps.append({'type': 'TyreHandler', 'fields': {'tyreSize': 'Small' if stage < 2 else 'Large',
                                                    'tyreMeshes': [ref('tyre' + k) for k in names], 'unlockParticles': ref('tyreFx')}})


def trucks():
    for tid, name, col, trim, rim in TRUCKS:
        evos = []
        for s in range(STAGES):
            write(f'Trucks/Bodies/Truck{tid}_{s}', body(tid, s, col, trim))
            write(f'Trucks/Suspensions/Truck{tid}_{s}', suspension(tid, s, col, trim, rim))
            evos.append({'bodyTemplate': res(f'Trucks/Bodies/Truck{tid}_{s}'), 'suspensionTemplate': res(f'Trucks/Suspensions/Truck{tid}_{s}')})
        write(f'Trucks/Evolution{tid}', {'type': 'EvolutionMeta', 'fields': {
            'truckId': tid, 'truckPowerupMeta': res(f'Upgrades/Truck{tid}'), 'evolutions': evos}})
        # the prices and the upgrade records (Upgrades/TruckN) are the economy's; the record gains its evolutions
        write(f'Trucks/Truck{tid}', {'type': 'TruckData', 'fields': {
            'id': tid, 'Cost': PRICES[tid - 1], 'evolutionMeta': res(f'Trucks/Evolution{tid}'), 'powerupMeta': res(f'Upgrades/Truck{tid}'),
            'comingSoon': False}})


# ---------------------------------------------------------------- records

# The force tables: a row per upgrade level (row 0 is never reached); the launch speed of a full pull is the slingshot's
# row plus the truck's. Every upgrade adds a little (half a unit a second for the slingshot, three tenths for the
# truck): a player who buys a couple of upgrades a level comes to each new layout a few units a second faster, which
# the layouts are planned for (world.py), and the jumps and flights stay within what their landings allow. The down
# force is the same at every level, so a jump's length depends on the speed alone.
def sling_launch(level):
    return 20 + 0.5 * (level - 1)


def truck_launch(level):
    return 15 + 0.3 * (level - 1)


def records():
    rows = 31
    # The upgrade records themselves (Upgrades/Slingshot, Booster, Income, TruckN) are the economy's.
    sling = [{'launchForce': 0.0}] + [{'launchForce': round(sling_launch(i), 2)} for i in range(1, rows)]
    def truck(launch, fuel0, down=None, fuel_step=0.12):
        return {'data': [{'myIndex': 0, 'launchForce': 0.0, 'downForce': 0.05, 'fuel': 0.0}] + [
            {'myIndex': i, 'launchForce': round(launch(i), 2), 'downForce': round(down(i), 4) if down else 0.05,
             'fuel': round(fuel0 + fuel_step * i, 2)} for i in range(1, rows)]}
    normal = truck(truck_launch, 1.0)
    # the event truck's own table (its levels are the event's)
    freedom = truck(lambda i: 20 + 1.0 * i, 1.5, down=lambda i: max(0.03, 0.06 - 0.001 * i))
    write('Upgrades/UpgradeMeta', {'type': 'UpgradeMeta', 'fields': {
        'slingshotUpgrades': {'data': sling}, 'truckUpgrades': normal,
        'freedomTruckUpgrade': freedom, 'normalTruckUpgrade': normal}})


# ---------------------------------------------------------------- slingshot models and band textures

SLINGS = [('#8B5A2B', '#C48A4E', 2.6), ('#8A93A3', '#3FD0FF', 2.9), ('#E2A915', '#FF4FA3', 3.2)]


def slingshots():
    for i, (frame, accent, h) in enumerate(SLINGS, start=1):
        kids = [prim('Base', 'Cube', frame, (0, -0.4, 0), (7.4, 0.2, 0.8))]
        for sx in (-1, 1):
            kids.append(prim('Post', 'Cube' if i != 2 else 'Cylinder', frame, (sx * 3.0, -0.5 + h / 2, 0),
                              (0.45, h, 0.45) if i != 2 else (0.5, h / 2, 0.5)))
            kids.append(prim('Cap', 'Sphere', accent, (sx * 3.0, -0.5 + h + 0.1, 0), (0.7, 0.7, 0.7)))
            if i >= 2:
                kids.append(prim('Brace', 'Cube', accent, (sx * 2.7, 0.3, 0), (0.6, 0.18, 0.5), rot=(0, 0, -sx * 35)))
        if i == 3:
            kids.append(prim('Crown', 'Cube', accent, (0, -0.25, 0), (2.0, 0.25, 1.0)))
        write(f'Slingshots/{i}', {'name': f'Slingshot{i}', 'children': kids})
        a = [int(accent[j:j + 2], 16) for j in (1, 3, 5)]
        b = [min(255, c + 70) for c in a]
        png(f'SlingshotsTexture/{i}', 32, 8, lambda x, y, a=a, b=b: (a if (x // 4 + y // 4) % 2 == 0 else b) + [255])
    def puff(x, y):
        d = math.hypot(x - 15.5, y - 15.5) / 15.5
        return [255, 255, 255, max(0, min(255, int(255 * (1 - d * d))))]
    png('Truck/Textures/Puff', 32, 32, puff)
    png('Truck/Textures/Arrow', 32, 8, lambda x, y: ([255, 230, 60, 255] if (x + abs(y - 3.5) * 1.2) % 16 < 8 else [255, 255, 255, 90]))


def materials():
    write('Truck/Materials/Smoke', {'color': '#FFFFFF', 'shader': 'Particles/Standard', 'mainTexture': 'Truck/Textures/Puff', 'renderQueue': 3000})
    write('Truck/Materials/Skid', {'color': '#FFFFFF', 'shader': 'Unlit/Color', 'renderQueue': 3000})
    write('Truck/Materials/Band', {'color': '#FFFFFF', 'shader': 'Unlit/Texture', 'mainTexture': 'SlingshotsTexture/1'})
    write('Truck/Materials/Arrow', {'color': '#FFFFFF', 'shader': 'Unlit/Texture', 'mainTexture': 'Truck/Textures/Arrow', 'renderQueue': 3000})
    write('Truck/Materials/Wind', {'color': '#FFFFFFB0', 'shader': 'Particles/Standard', 'renderQueue': 3000})
    write('Truck/Materials/Fire', {'color': '#FFFFFF', 'shader': 'Particles/Standard', 'mainTexture': 'Truck/Textures/Puff', 'renderQueue': 3000})
    write('Truck/Materials/Confetti', {'color': '#FFFFFF', 'shader': 'Particles/Standard', 'renderQueue': 3000})


# ---------------------------------------------------------------- track elements

def track():
    road_kids = [
        prim('Surface', 'Cube', '#4A4F5C', (0, -0.25, 10), (8, 0.5, 20), extra=[{'type': 'BoxCollider'}]),
        prim('LineCentre', 'Cube', '#FFFFFF', (0, 0.005, 10), (0.25, 0.02, 12), shadows=False),
        prim('KerbL', 'Cube', '#FF4D4D', (-4.15, 0.05, 10), (0.3, 0.3, 20), extra=[{'type': 'BoxCollider'}]),
        prim('KerbR', 'Cube', '#FF4D4D', (4.15, 0.05, 10), (0.3, 0.3, 20), extra=[{'type': 'BoxCollider'}]),
    ]
    for z in range(0, 20, 4):
        road_kids.append(prim('KerbStripeL', 'Cube', '#FFFFFF', (-4.15, 0.06, z + 1), (0.32, 0.31, 2), shadows=False))
        road_kids.append(prim('KerbStripeR', 'Cube', '#FFFFFF', (4.15, 0.06, z + 1), (0.32, 0.31, 2), shadows=False))
    write('Track/Road', {'name': 'Road', 'children': road_kids})

    # a wedge 12 long and 3 high from z 0 to 12; the truck counts as on the ramp from its foot to its lip
    write('Track/Ramp', {'name': 'Ramp', 'children': [
        prim('Wedge', 'Wedge', '#FF9F1C', (0, 1.5, 6), (8, 3, 12), extra=[{'type': 'MeshCollider', 'fields': {'convex': True}}]),
        prim('StripeA', 'Wedge', '#FFFFFF', (-2.5, 1.52, 6), (0.6, 3, 12), shadows=False),
        prim('StripeB', 'Wedge', '#FFFFFF', (2.5, 1.52, 6), (0.6, 3, 12), shadows=False),
        node('ClimbTrigger', (0, 1, 0.5), comps=[{'type': 'BoxCollider', 'fields': {'isTrigger': True, 'size': [8, 2, 1]}},
                                                 {'type': 'OnClimbingRampTrigger', 'fields': {'exitingRampTrigger': ref('exit'), 'destructionTrigger': ref('landShake')}}]),
        node('ExitTrigger', (0, 3.6, 11.8), id='exit', active=False, comps=[{'type': 'BoxCollider', 'fields': {'isTrigger': True, 'size': [8, 3, 0.6]}},
                                                                           {'type': 'OnExitingRampTrigger'}]),
        # switched on by the climb: a truck that came over the ramp shakes the camera where it comes down. A flat
        # volume at road height from just past the lip on, long enough for a full launch's jump, kept below the lip
        # so the flight itself passes over it; a truck that never climbed meets it switched off.
        node('LandingShake', (0, 0.75, 46), tag='ShakeAble', comps=[{'type': 'BoxCollider', 'id': 'landShake',
                                                                    'fields': {'isTrigger': True, 'size': [10, 2.5, 60], 'enabled': False}}]),
    ]})

    write('Track/FailZone', {'name': 'FailZone', 'tag': 'LevelFail', 'components': [
        {'type': 'BoxCollider', 'fields': {'isTrigger': True, 'size': [60, 2, 40]}}, {'type': 'LevelFailTrigger'}]})

    confetti_colors = [('#FF3B6B', '#FFD23F'), ('#3FD0FF', '#8E44F0'), ('#2DBE5A', '#FF9F1C')]
    confetti = [node(f'Confetti{i}', (x, 0.5, 0), rot=(-70, 0, 0), comps=[{'type': 'ParticleSystem', 'fields': {
        'playOnAwake': True, 'looping': False, 'duration': 2, 'startLifetime': {'min': 2, 'max': 3.5},
        'startSpeed': {'min': 9, 'max': 15}, 'startSize': {'min': 0.1, 'max': 0.18}, 'startColor': c1, 'startColor2': c2,
        'startRotation': {'min': 0, 'max': 360}, 'angularVelocity': {'min': -360, 'max': 360},
        'rateOverTime': 0, 'bursts': [{'time': 0, 'count': 90, 'cycles': 2, 'repeatInterval': 0.5}],
        'shapeAngle': 25, 'shapeRadius': 0.5, 'gravityModifier': 0.6, 'drag': 0.8, 'simulationSpace': 'World',
        'maxParticles': 300, 'material': res('Truck/Materials/Confetti')}}])
        for i, (x, (c1, c2)) in enumerate(zip((-5.5, 0, 5.5), confetti_colors))]
    # The finish spans the finish apron (below): a truck anywhere on it, or over it, crosses the gate. The posts stand
    # at the apron's edges, so the gate the player sees is the volume that counts.
    half = FINISH_HALF_WIDTH
    arch = [prim('PostL', 'Cube', '#FFFFFF', (-half - 0.25, 2.5, 0), (0.5, 5, 0.5)),
            prim('PostR', 'Cube', '#FFFFFF', (half + 0.25, 2.5, 0), (0.5, 5, 0.5)),
            prim('Banner', 'Cube', '#FF3B6B', (0, 5.2, 0), (2 * half + 1.2, 1.0, 0.3))]
    squares = int(2 * half)
    for i in range(squares):
        for j in range(2):
            arch.append(prim('Check', 'Cube', '#111111' if (i + j) % 2 == 0 else '#FFFFFF', (-half + 0.5 + i, 0.006, -0.5 + j), (1, 0.02, 1), shadows=False))
    write('Track/FinishLine', {'name': 'FinishLine', 'components': [
        # the volume reaches far above the arch (a truck that flies over the finish has still crossed it) and down to
        # the fail zones' top five units under the road (a truck dropping beside the road is still in the run)
        {'type': 'BoxCollider', 'fields': {'isTrigger': True, 'size': [2 * half, 45, 2], 'center': [0, 17.5, 0]}},
        {'type': 'CompletionTrigger', 'fields': {'confetti': ref('confetti'), 'Effects': ref('finishEffects')}}],
        # the finish's welcome: gold stripes across the road before the line, leading the way in; they go out when the
        # truck arrives and the confetti takes over
        'children': arch + [node('Effects', (0, 0, 0), id='finishEffects', children=[
            prim('Stripe', 'Cube', '#FFD23F', (0, 0.03, -4 - 3 * i), (3.2, 0.04, 0.7), rot=(0, 0, 0), shadows=False, unlit=True)
            for i in range(3)]),
            node('Confetti', (0, 0, 5), id='confetti', active=False, children=confetti)]})

    # The finish apron: a wide paved strip under the finish road and on past it, its top a little under the road's so
    # the road lies on it. A truck that left the road's line near the finish still lands on it inside the gate, and a
    # winning truck rolls on over ground until the result (three seconds, six with an advertisement, at up to about
    # 55 units a second as it crosses).
    write('Track/FinishApron', {'name': 'FinishApron', 'children': [
        prim('Surface', 'Cube', '#5B616E', (0, -0.3, FINISH_APRON_LENGTH / 2), (2 * half, 0.5, FINISH_APRON_LENGTH), extra=[{'type': 'BoxCollider'}]),
        prim('EdgeL', 'Cube', '#FFFFFF', (-half + 0.2, -0.045, FINISH_APRON_LENGTH / 2), (0.25, 0.02, FINISH_APRON_LENGTH), shadows=False),
        prim('EdgeR', 'Cube', '#FFFFFF', (half - 0.2, -0.045, FINISH_APRON_LENGTH / 2), (0.25, 0.02, FINISH_APRON_LENGTH), shadows=False)]})

    write('Track/CameraTrigger', {'name': 'CameraTrigger', 'tag': 'FollowCamera', 'components': [
        {'type': 'BoxCollider', 'fields': {'isTrigger': True, 'size': [12, 10, 2]}}]})
    write('Track/ShakeVolume', {'name': 'ShakeVolume', 'tag': 'ShakeAble', 'components': [
        {'type': 'BoxCollider', 'fields': {'isTrigger': True, 'size': [10, 6, 4]}}],
        # placed a unit above the road: the rumble posts stand on it
        'children': [prim('Bump', 'Cube', '#FFD23F', (-4.3, -0.6, 0), (0.6, 0.8, 0.6)),
                     prim('Bump', 'Cube', '#FFD23F', (4.3, -0.6, 0), (0.6, 0.8, 0.6))]})


# ---------------------------------------------------------------- the rig of the gameplay scene

def wheel_mount(k, sx, sz):
    return node('Wheel' + k, (sx * 1.1, 0.4, sz * 1.3), id='wc' + k, tag='WheelController', comps=[
        {'type': 'WheelCollider', 'fields': {'radius': 0.5, 'suspensionDistance': 0.45, 'mass': 25}},
        {'type': 'WheelController'}])


def vcam(name, id, pos, rot=None, fields=None, active=False, noise=False):
    comps = [{'type': 'VirtualCamera', 'id': id + 'V', 'fields': dict({'priority': 10}, **(fields or {}))}]
    if noise:
        comps.append({'type': 'CameraNoise', 'fields': {'amplitudeGain': 0, 'frequencyGain': 2.5,
                                                        'positionAmplitude': [0.35, 0.35, 0.1], 'rotationAmplitude': [1.2, 1.2, 0.6]}})
    return node(name, pos, rot, comps=comps, id=id, active=active)


def rig():
    truck_pos = (0, ROOT_HEIGHT - 0.5, 0)   # the start point stands half a unit above the road
    follow = {'follow': ref('truck'), 'lookAt': ref('truck'), 'bindingMode': 'WorldSpace', 'followDamping': [0.25, 0.35, 0.2],
              'lookAtOffset': [0, 0.8, 2]}
    cams = [
        vcam('ViewCamera', 'viewCam', (0, 5.2, -10.5), look((0, 5.2, -10.5), (0, 0.6, 7)), {'fieldOfView': 58}, active=True),
        vcam('FollowCamera', 'followCam', (0, 4, -11), None, dict(follow, followOffset=[0, 4.2, -11.5], fieldOfView=62), noise=True),
        vcam('UpgradeCamera', 'upgradeCam', (-6, 3, 6), look((-6, 3, 6), (0, 1, 1)), {'fieldOfView': 50}),
        vcam('UpgradeSlingCamera', 'slingCam', (0, 3.4, 11.5), look((0, 3.4, 11.5), (0, 1.2, 2.5)), {'fieldOfView': 55}),
        vcam('UpgradeTruckCamera', 'truckCam', (4, 2.5, 4.5), look((4, 2.5, 4.5), (0, 0.8, 0)), {'fieldOfView': 50}),
        vcam('UpgradeTruckSuspension', 'suspCam', (4, 1.2, 4), look((4, 1.2, 4), (0, 0.3, 0)), {'fieldOfView': 50}),
        vcam('FrontViewCamera', 'frontCam', (0, 2.5, 12), None, dict(follow, followOffset=[2.5, 2.2, 10], lookAtOffset=[0, 0.8, 0], fieldOfView=60)),
        vcam('BackViewCamera', 'backCam', (0, 6, -14), None, dict(follow, followOffset=[0, 6.5, -15], fieldOfView=60)),
        vcam('SideViewCamera', 'sideCam', (12, 3, 0), None, dict(follow, followOffset=[13, 3.2, 1], lookAtOffset=[0, 0.8, 0], fieldOfView=55)),
        # the tyre shop's sheet covers the lower half of the screen: the camera aims below the front-left wheel to show it above
        vcam('UpgradeTruckTyreCamera', 'tyreCam', (-4.4, 1.5, 3.6), look((-4.4, 1.5, 3.6), (-1.2, -0.45, 1.3)), {'fieldOfView': 45}),
        vcam('BuildingCamera', 'buildingCam', (0, 18, -12), None, dict(follow, followOffset=[0, 16, -14], fieldOfView=60)),
    ]
    band_kids = []
    for which, suffix, active in (('main', '', True), ('dummy', 'Dummy', False)):
        for side, sx in (('Right', 1), ('Left', -1)):
            rid = f'{side}Rope{suffix}'
            band_kids.append(node(f'{side}RopeSolver{suffix}', (sx * 3.0, 2.2, 2.5), id=rid, active=active, comps=[
                {'type': 'VerletRope', 'id': rid + 'R', 'fields': {'Root': ref(rid), 'FreeEnd': ref(f'{side}End{suffix}'), 'Segments': 14, 'Width': 0.16,
                                                                    'Damping': 0.96, 'Iterations': 14, 'GravityScale': 1}},
                {'type': 'LineRenderer', 'fields': {'startWidth': 0.2, 'endWidth': 0.16, 'textureMode': 'Tile',
                                                    'sharedMaterials': [res('Truck/Materials/Band')]}},
                {'type': 'RopeLine'}],
                children=[node(f'EndPoint{side}SlingShot{suffix}', (-sx * 2.1, -1.35, -0.5), id=f'{side}End{suffix}')]))
            band_kids.append(node(f'{side}EndPointTransform{suffix}', (sx * 0.9, 0.85, 2.0), id=f'{side}Rest{suffix}'))
    # The pull: the pointer's axes give 0.05 per reference pixel (96 units over the screen's height, whatever the
    # window's size), and the drag target moves the axis delta times dragSensitivity; a drag of a third of the screen's
    # height (32 axis units) is the full pull of 6 units back, a comfortable thumb's drag on a phone.
    full_pull_axis_units = 1920 * 0.05 / 3
    slingshot_fields = {
        'dragSensitivity': round(6 / full_pull_axis_units, 6),
        'MoveableTruck': ref('truck'), 'audioSource': ref('slingAudio'), 'dragSound': res('Sounds/Whoosh'),
        'releaseSound': res('Sounds/SlingRelease'), 'SlingShotTrigger': ref('exitTrigger'), 'evolutionManager': ref('evolution')}
    for suffix in ('', 'Dummy'):
        slingshot_fields.update({
            f'EndPointRightSlingShot{suffix}': ref(f'RightEnd{suffix}'), f'EndPointLeftSlingShot{suffix}': ref(f'LeftEnd{suffix}'),
            f'RightRopeSolver{suffix}': ref(f'RightRope{suffix}'), f'LeftRopeSolver{suffix}': ref(f'LeftRope{suffix}'),
            f'RightEndPointTransform{suffix}': ref(f'RightRest{suffix}'), f'LeftEndPointTransform{suffix}': ref(f'LeftRest{suffix}')})
    wind = node('WindLines', (0, 1.2, 1), rot=(0, 180, 0), id='wind', active=False, comps=[{'type': 'ParticleSystem', 'fields': {
        'playOnAwake': True, 'looping': True, 'startLifetime': {'min': 0.3, 'max': 0.5}, 'startSpeed': {'min': 25, 'max': 35},
        'startSize': {'min': 0.06, 'max': 0.1}, 'startColor': '#FFFFFFC0', 'rateOverTime': 60, 'shape': 'Box',
        'shapeBoxSize': [7, 4, 1], 'renderMode': 'Stretch', 'lengthScale': 3, 'velocityScale': 0.12, 'simulationSpace': 'World',
        'maxParticles': 120, 'material': res('Truck/Materials/Wind')}}])
    fire = [node('Fire' + s, (x, 0.9, -2.1), rot=(0, 180, 0), id='fire' + s, comps=[{'type': 'ParticleSystem', 'fields': {
        'playOnAwake': False, 'looping': True, 'startLifetime': {'min': 0.2, 'max': 0.4}, 'startSpeed': {'min': 6, 'max': 9},
        'startSize': {'min': 0.4, 'max': 0.7}, 'startColor': '#FFB020', 'startColor2': '#FF3A10', 'rateOverTime': 70,
        'shapeAngle': 10, 'shapeRadius': 0.15, 'sizeOverLifetimeEnabled': True, 'sizeOverLifetimeStart': 1, 'sizeOverLifetimeEnd': 0,
        'simulationSpace': 'World', 'maxParticles': 80, 'material': res('Truck/Materials/Fire')}}]) for s, x in (('L', -0.5), ('R', 0.5))]
    wheels = [wheel_mount(k, sx, sz) for k, (sx, sz) in {'FL': (-1, 1), 'FR': (1, 1), 'RL': (-1, -1), 'RR': (1, -1)}.items()]
    truck = node('Truck', truck_pos, id='truck', comps=[
        {'type': 'Rigidbody', 'fields': {'mass': 1200, 'drag': 0.5, 'angularDrag': 2, 'useGravity': False, 'constraints': 'FreezePositionY, FreezeRotationX, FreezeRotationZ',
                                         'centerOfMass': [0, -0.25, 0.1], 'automaticCenterOfMass': False, 'maxAngularVelocity': 7}},
        {'type': 'VehicleController', 'id': 'vehicle', 'enabled': False, 'fields': {'MaxMotorTorque': 0, 'MaxBrakeTorque': 0}},
        {'type': 'AutoCarController', 'id': 'run', 'fields': {
            'vehicleController': ref('vehicle'), 'BoosterMeta': res('Upgrades/Booster'), 'virtualCamera': ref('followCamV'),
            'targetFollowOffset': [0, 3.2, -8.5]}},
        {'type': 'CarTriggerController', 'fields': {'hitController': ref('hit')}},
        {'type': 'AudioSource', 'id': 'engineAudio', 'fields': {'playOnAwake': False, 'outputAudioMixerGroup': 'Sound'}},
        {'type': 'CarEngineSound', 'fields': {'truckUpgrades': res('Upgrades/Truck1'), 'engineStart': res('Sounds/PowerUp'),
                                              'engineIdle': res('Sounds/EngineHum'), 'engineRev': res('Sounds/Whoosh'),
                                              'BoosterEngineRev': res('Sounds/SuperPunch'), 'carRigidbody': ref('truck'),
                                              'engineAudioSource': ref('engineAudio')}},
        {'type': 'WindlinesFxController', 'fields': {'windLinesFX': ref('wind'), 'FireVFX': [ref('fireL'), ref('fireR')]}},
        {'type': 'EvolutionManager', 'id': 'evolution', 'fields': {
            'truckManager': ref('truckManager'), 'evolutionBase': ref('evoBase'), 'vehicleController': ref('vehicle'),
            'fireParticles': ref('fireL'), 'upgradeCarVfx': ref('upgradeVfx'), 'spawnCarBodyVfx': ref('spawnVfx'),
            'spawnCarBodyVfx_Small': ref('spawnVfx')}},
    ], children=[
        node('EvolutionBase', id='evoBase', active=False, comps=[
            {'type': 'RiggingModule', 'id': 'rigging'},
            {'type': 'EvolutionBaseController', 'fields': {'riggingModule': ref('rigging'), 'bodyCollider': ref('bodyColliderC'),
                                                           'wheelControllerFL': ref('wcFL'), 'wheelControllerFR': ref('wcFR'),
                                                           'wheelControllerRL': ref('wcRL'), 'wheelControllerRR': ref('wcRR')}}],
            children=[node('BodyCollider', (0, 0.5, 0), tag='VehicleCollider', comps=[{'type': 'MeshCollider', 'id': 'bodyColliderC', 'fields': {'convex': True}}])] + wheels),
        wind, *fire,
        node('UpgradeVfx', (0, 1, 0), id='upgradeVfx', active=False, comps=[{'type': 'ParticleSystem', 'fields': {
            'looping': True, 'startLifetime': 0.8, 'startSpeed': {'min': 2, 'max': 5}, 'startSize': {'min': 0.2, 'max': 0.4},
            'startColor': '#FFE14D', 'startColor2': '#FFFFFF', 'rateOverTime': 60, 'shape': 'Sphere', 'shapeRadius': 2,
            'material': res('Truck/Materials/Confetti')}}]),
        node('SpawnVfx', (0, 1, 0), id='spawnVfx', active=False, comps=[{'type': 'ParticleSystem', 'fields': {
            'looping': False, 'duration': 1, 'startLifetime': 0.9, 'startSpeed': {'min': 4, 'max': 8}, 'startSize': {'min': 0.25, 'max': 0.5},
            'startColor': '#3FD0FF', 'startColor2': '#FFFFFF', 'rateOverTime': 0, 'bursts': [{'time': 0, 'count': 80}],
            'shape': 'Sphere', 'shapeRadius': 1, 'material': res('Truck/Materials/Confetti')}}]),
    ])
    sling = node('SlingShot', (0, 0, 0), active=False, children=[
        node('ModelParent', (0, -0.05, 2.5), id='modelParent'),
        *band_kids,
        node('SlingExitTrigger', (0, 1, 4.4), id='exitTrigger', comps=[
            {'type': 'BoxCollider', 'fields': {'isTrigger': True, 'size': [7, 3, 0.6]}},
            {'type': 'SlingExitTrigger', 'fields': {'controller': ref('slingController'), 'autoCarController': ref('run')}}]),
        node('SlingUpgradeVfx', (0, 2.5, 2.5), id='slingVfx', active=False, comps=[{'type': 'ParticleSystem', 'fields': {
            'looping': True, 'startLifetime': 1, 'startSpeed': {'min': 2, 'max': 6}, 'startSize': {'min': 0.25, 'max': 0.45},
            'startColor': '#FFD23F', 'startColor2': '#FF4FA3', 'rateOverTime': 80, 'shape': 'Box', 'shapeBoxSize': [7, 2, 1],
            'material': res('Truck/Materials/Confetti')}}]),
        node('SlingUpgradeVfxSmall', (0, 2.5, 2.5), id='slingVfxSmall', active=False, comps=[{'type': 'ParticleSystem', 'fields': {
            'looping': False, 'duration': 0.6, 'startLifetime': 0.7, 'startSpeed': {'min': 2, 'max': 4}, 'startSize': 0.25,
            'startColor': '#FFFFFF', 'rateOverTime': 0, 'bursts': [{'time': 0, 'count': 40}], 'shape': 'Box', 'shapeBoxSize': [7, 1, 1],
            'material': res('Truck/Materials/Confetti')}}]),
    ])
    controller = node('SlingshotController', truck_pos, id='slingControllerGo', active=False, comps=[
        {'type': 'BoxCollider', 'fields': {'isTrigger': True, 'size': [7, 5, 9], 'center': [0, 0.8, -1]}},
        {'type': 'AudioSource', 'id': 'slingAudio', 'fields': {'playOnAwake': False, 'outputAudioMixerGroup': 'Sound'}},
        {'type': 'SlingshotController', 'id': 'slingController', 'fields': slingshot_fields}])
    indicator = node('LaunchIndicator', (0, 0.05, 2), comps=[
        {'type': 'LineRenderer', 'id': 'arrowLine', 'enabled': False, 'fields': {
            'positions': [[0, 0.06, 0], [0, 0.06, 7]], 'useWorldSpace': False, 'startWidth': 0.7, 'endWidth': 0.25,
            'textureMode': 'Tile', 'sharedMaterials': [res('Truck/Materials/Arrow')]}},
        {'type': 'LaunchIndicatorController', 'fields': {'lineRenderer': ref('arrowLine'), 'evolutionManager': ref('evolution')}}])
    managers = [
        node('TruckManager', id='truckManager', comps=[{'type': 'TruckManager', 'fields': {'trucksData': [res(f'Trucks/Truck{t[0]}') for t in TRUCKS]}}]),
        node('UpgradeManager', comps=[{'type': 'UpgradeManager', 'fields': {
            'truckManager': ref('truckManager'), 'upgradeMeta': res('Upgrades/UpgradeMeta'), 'slingshotMeta': res('Upgrades/Slingshot'),
            'modelParent': ref('modelParent'), 'autoCarController': ref('run'), 'upgradeSlingVFX': ref('slingVfx'),
            'upgradeSlingVfx_small': ref('slingVfxSmall'), 'band': ref('RightRopeR')}}]),
        node('CameraController', comps=[{'type': 'CameraController', 'fields': {
            'viewCamera': ref('viewCam'), 'followCamera': ref('followCam'), 'upgradeCamera': ref('upgradeCam'),
            'upgradeSlingCamera': ref('slingCam'), 'upgradeTruckCamera': ref('truckCam'), 'upgradeTruckSuspension': ref('suspCam'),
            'FrontViewCamera': ref('frontCam'), 'BackViewCamera': ref('backCam'), 'SideViewCamera': ref('sideCam'),
            'UpgradeTruckTyreCamera': ref('tyreCam'), 'Buildingcamera': ref('buildingCam'), 'evolutionManager': ref('evolution')}},
            {'type': 'HitController', 'id': 'hit', 'fields': {'virtualCamera': ref('followCamV'), 'shakeDuration': 1, 'shakeIntensity': 1.4}}]),
        node('Main Camera', (0, 4.2, -8.5), tag='MainCamera', comps=[
            {'type': 'Camera', 'fields': {'fieldOfView': 60, 'nearClipPlane': 0.3, 'farClipPlane': 800}},
            {'type': 'CameraBrain', 'fields': {'defaultBlend': {'style': 'EaseInOut', 'time': 1.0}}}]),
    ]
    doc = {'name': 'Rig', 'children': managers + [truck, sling, controller, indicator, node('Cameras', children=cams)]}
    each_part('dress_rig', doc)
    write('Gameplay/Rig', doc)


def build():
    trucks()
    records()
    slingshots()
    materials()
    track()
    rig()
