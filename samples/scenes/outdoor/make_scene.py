# Writes the outdoor scene's meshes, pictures, materials and scene (run from anywhere; the output is committed).
import json, math, os, struct, zlib, random
random.seed(7)
root = os.path.dirname(os.path.abspath(__file__))
for d in ['meshes','textures','materials','scenes']:
    os.makedirs(os.path.join(root,d), exist_ok=True)

def png(path, w, h, px):
    raw = b''.join(b'\x00' + bytes(sum((list(px(x,y)) for x in range(w)), [])) for y in range(h))
    def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
    open(os.path.join(root, 'textures', path), 'wb').write(data)

def r4(v): return [round(c, 4) for c in v]
def mesh(path, obj):
    obj = {k: [round(c, 4) if isinstance(c, float) else c for c in v] for k, v in obj.items()}
    open(os.path.join(root, 'meshes', path), 'w').write(json.dumps(obj, separators=(',', ':')) + '\n')

S = 24.0; N = 24
# The sun: its light's rotation (pitch, yaw), shining in from the view's right so the hero's shadow falls across the view.
SUN = (45, -57)
def forward(pitch, yaw):
    p, y = math.radians(pitch), math.radians(yaw)
    return (math.sin(y) * math.cos(p), -math.sin(p), math.cos(y) * math.cos(p))
sun_fwd = forward(*SUN)
pond = (4.5, 5.5); pondR = 6.5
def height(x, z):
    h = 0.9 + 0.55 * math.sin(x * 0.3 + 0.4) * math.cos(z * 0.25) + 0.06 * z
    d = math.hypot(x - pond[0], z - pond[1])
    t = min(1.0, max(0.0, (d - (pondR - 2.5)) / 2.5)); t = t * t * (3 - 2 * t)
    return -1.2 * (1 - t) + h * t
def normal(x, z):
    e = 0.05
    dx = (height(x + e, z) - height(x - e, z)) / (2 * e); dz = (height(x, z + e) - height(x, z - e)) / (2 * e)
    l = math.sqrt(dx * dx + 1 + dz * dz); return (-dx / l, 1 / l, -dz / l)

# Terrain grid: uv0 for the splat map (v = 0 at +z), uv1 for the lightmap.
v = []; n = []; uv = []; tri = []
for j in range(N + 1):
    for i in range(N + 1):
        x = -S / 2 + S * i / N; z = S / 2 - S * j / N
        v += [x, height(x, z), z]; n += list(normal(x, z)); uv += [i / N, j / N]
for j in range(N):
    for i in range(N):
        a = j * (N + 1) + i; b = a + 1; c = a + N + 1; d = c + 1
        tri += [a, d, b, a, c, d]
mesh('terrain.mesh', {'vertices': v, 'normals': n, 'uv0': uv, 'uv1': uv, 'triangles': tri})

W = 12.0
mesh('pond.mesh', {'vertices': [-W, 0, W, W, 0, W, W, 0, -W, -W, 0, -W], 'normals': [0, 1, 0] * 4,
                   'uv0': [0, 0, 1, 0, 1, 1, 0, 1], 'triangles': [0, 2, 1, 0, 3, 2]})
mesh('tuft.mesh', {'vertices': [-0.35, 0, 0, 0.35, 0, 0, 0.35, 0.7, 0, -0.35, 0.7, 0], 'colors': [1, 1, 1, 1] * 4,
                   'uv0': [0, 1, 1, 1, 1, 0, 0, 0], 'uv1': [0, 1, 1, 1, 1, 0, 0, 0], 'triangles': [0, 1, 2, 0, 2, 3]})
# A rock: a unit cube, faces wound a x b = -n seen from outside.
cv = []; cn = []; cu = []; ct = []
faces = [((0,1,0),(1,0,0),(0,0,1)), ((0,-1,0),(1,0,0),(0,0,-1)), ((1,0,0),(0,0,1),(0,1,0)), ((-1,0,0),(0,0,-1),(0,1,0)), ((0,0,1),(-1,0,0),(0,1,0)), ((0,0,-1),(1,0,0),(0,1,0))]
for nn, a, b in faces:
    base = len(cv) // 3
    c = [0.5 * k for k in nn]
    for sa, sb in [(-1, 1), (1, 1), (1, -1), (-1, -1)]:
        cv += [c[k] + 0.5 * (sa * a[k] + sb * b[k]) for k in range(3)]; cn += list(nn)
    cu += [0, 0, 1, 0, 1, 1, 0, 1]
    ct += [base, base + 2, base + 1, base, base + 3, base + 2]
mesh('rock.mesh', {'vertices': cv, 'normals': cn, 'uv0': cu, 'uv1': cu, 'triangles': ct})

def noise(x, y, s=0.08): return random.uniform(-s, s)
def layer(name, rgb):
    png(name, 8, 8, lambda x, y: tuple(int(255 * max(0, min(1, c + noise(x, y)))) for c in rgb) + (255,))
layer('grass.png', (0.34, 0.52, 0.2)); layer('dirt.png', (0.48, 0.36, 0.24)); layer('rock.png', (0.68, 0.66, 0.64)); layer('sand.png', (0.82, 0.74, 0.52))
def control(x, y):
    wx = -S / 2 + S * (x + 0.5) / 16; wz = S / 2 - S * (y + 0.5) / 16
    h = height(wx, wz); d = math.hypot(wx - pond[0], wz - pond[1])
    sand = max(0.0, 1 - abs(d - pondR) / 1.8); rock = max(0.0, min(1.0, (h - 1.0) * 1.5)); dirt = max(0.0, 0.5 - abs(wx + 3) * 0.25)
    g = max(0.0, 1 - sand - rock - dirt); t = g + dirt + rock + sand
    return tuple(int(255 * c / t) for c in (g, dirt, rock, sand))
png('control.png', 16, 16, control)
def lightmap(x, y):
    wx = -S / 2 + S * (x + 0.5) / 8; wz = S / 2 - S * (y + 0.5) / 8
    nx, ny, nz = normal(wx, wz); sun = max(0.0, -(sun_fwd[0] * nx + sun_fwd[1] * ny + sun_fwd[2] * nz))
    return tuple(int(255 * min(1, c)) for c in (0.45 + 0.6 * sun, 0.45 + 0.57 * sun, 0.5 + 0.45 * sun)) + (255,)
png('lightmap.png', 8, 8, lightmap)
def blades(x, y):
    # Three blades, thinning towards the top (y = 0).
    on = any(abs(x - cx - (15 - y) * lean) < 0.6 + (y / 15) * 1.2 for cx, lean in ((3, 0.1), (8, -0.05), (12, -0.15)))
    return (int(255 * (0.42 + 0.2 * y / 15)), int(255 * (0.7 + 0.15 * y / 15)), int(255 * 0.28), 255 if on else 0)
png('blades.png', 16, 16, blades)
def bricks(x, y):
    row = y // 4; mortar = y % 4 == 3 or (x + 4 * (row % 2)) % 8 == 7
    return (200, 196, 186, 255) if mortar else tuple(int(255 * max(0, min(1, c + ((x * 7 + y * 13) % 5 - 2) * 0.025))) for c in (0.62, 0.34, 0.26)) + (255,)
png('bricks.png', 16, 16, bricks)
# Fence boards with gaps between them: cut out where alpha is 0.
png('fence.png', 16, 16, lambda x, y: (150, 112, 70, 0 if x % 4 == 3 or 6 <= y <= 7 and x % 4 == 0 else 255))
png('waves.png', 16, 16, lambda x, y: (int(255 * (0.5 + 0.12 * math.sin(x * 0.8 + y * 0.3))), int(255 * (0.5 + 0.12 * math.cos(y * 0.7 - x * 0.2))), 128, 255))

# The hero: a blocky figure on three bones (hips, chest, head), written as glTF so the content tool gives a
# skinned mesh. Node positions are on x = 0, so the tool's mirroring of x leaves them as written here.
HERO_BONES = [('Hips', (0, 0.9, 0)), ('Chest', (0, 0.35, 0)), ('Head', (0, 0.4, 0))]
def hero_gltf():
    import base64
    boxes = [((-0.2, 0, -0.12), (0.2, 0.9, 0.12), 0), ((-0.28, 0.9, -0.15), (0.28, 1.5, 0.15), 1),
             ((-0.4, 0.85, -0.09), (-0.28, 1.45, 0.09), 1), ((0.28, 0.85, -0.09), (0.4, 1.45, 0.09), 1),
             ((-0.14, 1.5, -0.14), (0.14, 1.8, 0.14), 2)]
    pos = []; nor = []; joi = []; ind = []
    for lo, hi, bone in boxes:
        c = [(lo[k] + hi[k]) / 2 for k in range(3)]; e = [(hi[k] - lo[k]) / 2 for k in range(3)]
        for nn, a, b in [((1,0,0),(0,1,0),(0,0,1)), ((-1,0,0),(0,0,1),(0,1,0)), ((0,1,0),(0,0,1),(1,0,0)),
                         ((0,-1,0),(1,0,0),(0,0,1)), ((0,0,1),(1,0,0),(0,1,0)), ((0,0,-1),(0,1,0),(1,0,0))]:
            base = len(pos)
            for sa, sb in [(-1, -1), (1, -1), (1, 1), (-1, 1)]:
                pos.append([c[k] + e[k] * (nn[k] + sa * a[k] + sb * b[k]) for k in range(3)]); nor.append(list(nn)); joi.append([bone, 0, 0, 0])
            ind += [base, base + 1, base + 2, base, base + 2, base + 3]
    world = []; y = 0.0
    for _, t in HERO_BONES: y += t[1]; world.append(y)
    views = []; accessors = []; blob = bytearray()
    def add(data, target, **acc):
        while len(blob) % 4: blob.append(0)
        views.append({'buffer': 0, 'byteOffset': len(blob), 'byteLength': len(data), **({'target': target} if target else {})})
        blob.extend(data); accessors.append({'bufferView': len(views) - 1, **acc}); return len(accessors) - 1
    f = lambda vals: struct.pack('<%df' % len(vals), *vals)
    n = len(pos)
    a_pos = add(f(sum(pos, [])), 34962, componentType=5126, count=n, type='VEC3',
                min=[min(p[k] for p in pos) for k in range(3)], max=[max(p[k] for p in pos) for k in range(3)])
    a_nor = add(f(sum(nor, [])), 34962, componentType=5126, count=n, type='VEC3')
    a_joi = add(bytes(sum(joi, [])), 34962, componentType=5121, count=n, type='VEC4')
    a_wei = add(f([1, 0, 0, 0] * n), 34962, componentType=5126, count=n, type='VEC4')
    a_ind = add(struct.pack('<%dH' % len(ind), *ind), 34963, componentType=5123, count=len(ind), type='SCALAR')
    a_ibm = add(f(sum([[1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -wy, 0, 1] for wy in world], [])), None, componentType=5126, count=3, type='MAT4')
    gltf = {'asset': {'version': '2.0', 'generator': 'samples/scenes/outdoor/make_scene.py'}, 'scene': 0, 'scenes': [{'nodes': [0]}],
            'nodes': [{'name': 'Hero', 'children': [1, 4]}, {'name': 'Hips', 'translation': list(HERO_BONES[0][1]), 'children': [2]},
                      {'name': 'Chest', 'translation': list(HERO_BONES[1][1]), 'children': [3]}, {'name': 'Head', 'translation': list(HERO_BONES[2][1])},
                      {'name': 'Body', 'mesh': 0, 'skin': 0}],
            'meshes': [{'name': 'hero', 'primitives': [{'attributes': {'POSITION': a_pos, 'NORMAL': a_nor, 'JOINTS_0': a_joi, 'WEIGHTS_0': a_wei}, 'indices': a_ind}]}],
            'skins': [{'name': 'hero', 'joints': [1, 2, 3], 'inverseBindMatrices': a_ibm}],
            'accessors': accessors, 'bufferViews': views,
            'buffers': [{'byteLength': len(blob), 'uri': 'data:application/octet-stream;base64,' + base64.b64encode(bytes(blob)).decode()}]}
    os.makedirs(os.path.join(root, 'models'), exist_ok=True)
    open(os.path.join(root, 'models', 'hero.gltf'), 'w').write(json.dumps(gltf, indent=1) + '\n')
hero_gltf()

def mat(name, m): open(os.path.join(root, 'materials', name), 'w').write(json.dumps(m, indent=2) + '\n')
mat('terrain.mat', {'shader': 'shaders/nature/Terrain4Layer.glsl',
                    'textures': {'_Control': 'textures/control.png', '_Splat0': 'textures/grass.png', '_Splat1': 'textures/dirt.png', '_Splat2': 'textures/rock.png', '_Splat3': 'textures/sand.png'}})
mat('rock.mat', {'shader': 'shaders/scene/diffuse.glsl', 'values': {'_Color': [1, 1, 1, 1]}, 'textures': {'_MainTex': 'textures/rock.png'}})
mat('wall.mat', {'shader': 'shaders/scene/diffuse.glsl', 'values': {'_Color': [0.95, 0.9, 0.85, 1]}, 'textures': {'_MainTex': 'textures/bricks.png'}})
mat('fence.mat', {'shader': 'shaders/scene/cutout-diffuse.glsl', 'values': {'_Color': [1, 1, 1, 1], '_Cutoff': 0.5}, 'textures': {'_MainTex': 'textures/fence.png'}})
mat('hero.mat', {'shader': 'shaders/scene/role-skin-opaque.glsl', 'values': {'_Color': [0.85, 0.22, 0.18, 1], '_RimColor': [0.5, 0.55, 0.7, 1]}})
mat('shadow.mat', {'shader': 'shaders/scene/projector-shadow.glsl', 'values': {'_ShadowCol': [0.45, 0.45, 0.5, 1]}})
mat('grass.mat', {'shader': 'shaders/nature/Grass.glsl', 'values': {'_Cutoff': 0.5, '_Sway': 0.35}, 'textures': {'_MainTex': 'textures/blades.png'}})
mat('water.mat', {'shader': 'shaders/nature/Water.glsl', 'values': {'_WaveScale': 0.08, 'WaveSpeed': [19, 9, -16, -7], '_Reflectivity': 0.8}, 'textures': {'_BumpMap': 'textures/waves.png'}})

def comp(t, **f): return {'type': t, 'fields': f}
def renderer(meshname, matname, lightmap=None, st=None):
    f = {'SharedMaterials': [{'asset': 'materials/' + matname}]}
    if lightmap is not None: f['LightmapIndex'] = lightmap
    if st is not None: f['LightmapScaleOffset'] = st
    return [comp('MeshHolder', Mesh={'asset': 'meshes/' + meshname}), comp('MeshRenderer', **f)]
tufts = []
for k in range(140):
    while True:
        x = random.uniform(-10, 2.5); z = random.uniform(-6, 10)
        if math.hypot(x - pond[0], z - pond[1]) > pondR + 0.8: break
    u = (x + S / 2) / S; vv = (S / 2 - z) / S
    tufts.append({'name': 'Tuft', 'position': r4([x, height(x, z) - 0.05, z]), 'rotation': [0, round(random.uniform(-40, 40), 1), 0],
                  'scale': r4([random.uniform(0.8, 1.3)] * 3),
                  'components': renderer('tuft.mesh', 'grass.mat', 0, r4([0.004, 0.004, u, vv])) + [comp('DetailInfo')]})
def rock(x, z, rot, size):
    return (x, height(x, z) + size[1] * 0.35, z), rot, size
rocks = [{'name': 'Rock', 'position': r4(p), 'rotation': r, 'scale': s, 'components': renderer('rock.mesh', 'rock.mat')}
         for p, r, s in [rock(5.0, 11.2, [0, 20, 0], [2.2, 1.8, 1.6]), rock(9.4, 9.6, [0, -35, 8], [1.4, 1.2, 1.5]), rock(0.8, 11.0, [0, 50, 0], [1.2, 0.9, 1.0])]]
def box(name, x, z, yaw, size, matname, sink=0.2):
    # Stands on the ground at its lowest corner, sunk a little so no gap shows on the slope.
    c, s = math.cos(math.radians(yaw)), math.sin(math.radians(yaw))
    ground = min(height(x + a * c + b * s, z - a * s + b * c) for a in (-size[0] / 2, size[0] / 2) for b in (-size[2] / 2, size[2] / 2))
    return {'name': name, 'position': r4([x, ground - sink + size[1] / 2, z]), 'rotation': [0, yaw, 0], 'scale': list(size),
            'components': renderer('rock.mesh', matname) + [comp('BoxCollider', Size=[1, 1, 1])]}
# The wall between the camera and the hero fades while the hero stands behind it.
walls = [box('BlockingWall', -2.5, 1.15, 7.8, [2.8, 3.2, 0.3], 'wall.mat'), box('Wall', 10.5, 1.0, 60, [4, 1.2, 0.4], 'wall.mat'),
         box('Fence', 3.0, -2.0, 60, [3, 1.0, 0.08], 'fence.mat')]
hero = (-2.0, 5.0)
hero_y = height(*hero)
bone_paths = ['Hero/Hips', 'Hero/Hips/Chest', 'Hero/Hips/Chest/Head']
def bones(k=0):
    if k == len(HERO_BONES): return []
    return [{'name': HERO_BONES[k][0], 'position': list(HERO_BONES[k][1]), 'children': bones(k + 1)}]
hero_node = {'name': 'Hero', 'position': r4([hero[0], hero_y, hero[1]]), 'rotation': [0, 200, 0], 'children': [
    {'name': 'Body', 'layer': 'ShadowObject', 'components': [comp('SkinnedMeshRenderer', SharedMesh={'asset': 'models/hero.gltf'}, RootBone={'ref': 'Hero/Body'},
        Bones=[{'ref': b} for b in bone_paths], SharedMaterials=[{'asset': 'materials/hero.mat'}])]}] + bones()}
# The projector looks down the sun's direction onto the hero; the hero casts but does not receive.
shadow_at = [hero[0] - 8 * sun_fwd[0], hero_y + 1 - 8 * sun_fwd[1], hero[1] - 8 * sun_fwd[2]]
shadow_node = {'name': 'PJShadow', 'position': r4(shadow_at), 'rotation': list(SUN) + [0], 'components': [
    comp('Projector', Orthographic=True, OrthographicSize=1.6, NearClipPlane=0.1, FarClipPlane=20, Material={'asset': 'materials/shadow.mat'}, IgnoreLayers=1 << 9),
    comp('PJShadow', render_shader={'asset': 'shaders/scene/shadow-caster.glsl'})]}
eye = (-3.5, 4.2, -6.0); at = (4.5, 0.0, 6.5)
# Where the sun shafts come from: low over the far hills, right of the view's centre.
sun_dir = (math.sin(math.radians(50)) * math.cos(math.radians(3)), math.sin(math.radians(3)), math.cos(math.radians(50)) * math.cos(math.radians(3)))
sun_point = r4([eye[k] + 100 * sun_dir[k] for k in range(3)])
dx, dy, dz = at[0] - eye[0], at[1] - eye[1], at[2] - eye[2]
yaw = math.degrees(math.atan2(dx, dz)); pitch = math.degrees(math.atan2(-dy, math.hypot(dx, dz)))
scene = {'roots': [{
    'name': 'Outdoor',
    'components': [comp('SceneSettingsSource', Fog=True, FogColor=[0.66, 0.78, 0.9], FogStartDistance=22, FogEndDistance=70, Lightmaps=[{'asset': 'textures/lightmap.png'}])],
    'children': [
        {'name': 'Sun', 'rotation': list(SUN) + [0], 'components': [comp('Light', Color=[1, 0.96, 0.88], Intensity=1)]},
        {'name': 'NormCamera', 'tag': 'MainCamera', 'position': list(eye), 'rotation': [round(pitch, 2), round(yaw, 2), 0],
         'components': [comp('Camera', ClearFlags='SolidColor', BackgroundColor=[0.66, 0.78, 0.9], FieldOfView=55, FarClipPlane=120),
                        comp('SunShafts', _sunTransform={'ref': 'SunPoint'}, _sunColor=[1, 0.92, 0.75, 1], _sunShaftIntensity=0.8, _maxRadius=0.6),
                        comp('Vignetting', _intensity=2), comp('SceneBlockTransparent')]},
        {'name': 'SunPoint', 'position': sun_point},
        {'name': 'Wind', 'rotation': [0, 70, 0], 'components': [comp('Wind', _frequency=1.3, _strength=0.6)]},
        {'name': 'Terrain', 'components': renderer('terrain.mesh', 'terrain.mat', 0) + [comp('TerrainRenderer', lightTransform={'ref': 'Sun'})]},
        {'name': 'Meadow', 'components': [comp('VegetationSetup')], 'children': tufts},
        {'name': 'Pond', 'position': [pond[0], 0, pond[1]], 'components': renderer('pond.mesh', 'water.mat') + [comp('Water', m_ReflectLayers=1), comp('RefractWater')]},
        {'name': 'Rocks', 'children': rocks},
        {'name': 'Walls', 'children': walls},
        hero_node, shadow_node,
    ]}]}
open(os.path.join(root, 'scenes', 'Outdoor.scene.json'), 'w').write(json.dumps(scene, indent=1) + '\n')
open(os.path.join(root, 'bundles.json'), 'w').write('''{
  // The outdoor test scene: the sample's nature, scene and post shaders (copied in by the test that builds
  // it), the hero's glTF, meshes, pictures and materials in one bundle, the scene in its own.
  "resVersion": 1,
  "bundles": {
    "outdoor/assets.bundle": { "sources": ["shaders", "models", "meshes", "textures", "materials"] },
    "outdoor/outdoor.nimbo": { "sources": ["scenes/Outdoor.scene.json"] }
  }
}
''')
