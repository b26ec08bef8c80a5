# Writes the sample's 3D world: meshes, pictures, materials, the swing clip, the walkable mesh and the scene
# (run from anywhere; the outputs under samples/game/content are committed). The figure, models/character.gltf,
# is the engine tests' figure, copied in as it is.
import json, math, os, shutil, struct, zlib, random
random.seed(11)
here = os.path.dirname(os.path.abspath(__file__))
content = os.path.join(here, '..', 'content')
world = os.path.join(content, 'world')
for d in ['meshes', 'textures', 'materials', 'models', 'clips']:
    os.makedirs(os.path.join(world, d), exist_ok=True)
os.makedirs(os.path.join(content, 'navigation'), exist_ok=True)
figure = os.path.join(here, '..', '..', '..', 'tests', 'Engine.Tests', 'Animation', 'CharacterContent', 'models', 'character.gltf')
shutil.copyfile(figure, os.path.join(world, 'models', 'character.gltf'))

def png(path, w, h, px):
    raw = b''.join(b'\x00' + bytes(sum((list(px(x, y)) for x in range(w)), [])) for y in range(h))
    def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
    open(os.path.join(world, 'textures', path), 'wb').write(data)

def r4(v): return [round(c, 4) for c in v]
def write_mesh(path, obj):
    obj = {k: [round(c, 4) if isinstance(c, float) else c for c in v] for k, v in obj.items()}
    open(path, 'w').write(json.dumps(obj, separators=(',', ':')) + '\n')
def mesh(name, obj): write_mesh(os.path.join(world, 'meshes', name), obj)

# ---- the ground ----
S = 32.0; N = 32
pond = (7.0, 7.0); pondR = 4.5
def height(x, z):
    h = 0.5 + 0.35 * math.sin(x * 0.22 + 0.4) * math.cos(z * 0.19) + 0.02 * (x + z)
    d = math.hypot(x - pond[0], z - pond[1])
    t = min(1.0, max(0.0, (d - (pondR - 2.0)) / 2.0)); t = t * t * (3 - 2 * t)
    return -1.1 * (1 - t) + h * t
def normal(x, z):
    e = 0.05
    dx = (height(x + e, z) - height(x - e, z)) / (2 * e); dz = (height(x, z + e) - height(x, z - e)) / (2 * e)
    l = math.sqrt(dx * dx + 1 + dz * dz); return (-dx / l, 1 / l, -dz / l)

v = []; n = []; uv = []; tri = []; walk = []
for j in range(N + 1):
    for i in range(N + 1):
        x = -S / 2 + S * i / N; z = S / 2 - S * j / N
        v += [x, height(x, z), z]; n += list(normal(x, z)); uv += [i / N, j / N]
for j in range(N):
    for i in range(N):
        a = j * (N + 1) + i; b = a + 1; c = a + N + 1; d = c + 1
        tri += [a, d, b, a, c, d]
        # Walkable: the cells clear of the pond's water and of the outer edge.
        cx = -S / 2 + S * (i + 0.5) / N; cz = S / 2 - S * (j + 0.5) / N
        if math.hypot(cx - pond[0], cz - pond[1]) > pondR - 0.5 and 0 < i < N - 1 and 0 < j < N - 1:
            walk += [a, d, b, a, c, d]
mesh('terrain.mesh', {'vertices': v, 'normals': n, 'uv0': uv, 'uv1': uv, 'triangles': tri})
write_mesh(os.path.join(content, 'navigation', 'ground.mesh'), {'vertices': v, 'triangles': walk})
open(os.path.join(content, 'navigation', 'ground.nav.json'), 'w').write(
    '// The walkable ground: the terrain\'s grid less the pond and the outer ring of cells.\n{ "mesh": "ground.mesh" }\n')

W = pondR + 1.0
mesh('pond.mesh', {'vertices': [-W, 0, W, W, 0, W, W, 0, -W, -W, 0, -W], 'normals': [0, 1, 0] * 4,
                   'uv0': [0, 0, 1, 0, 1, 1, 0, 1], 'triangles': [0, 2, 1, 0, 3, 2]})
mesh('tuft.mesh', {'vertices': [-0.35, 0, 0, 0.35, 0, 0, 0.35, 0.7, 0, -0.35, 0.7, 0], 'colors': [1, 1, 1, 1] * 4,
                   'uv0': [0, 1, 1, 1, 1, 0, 0, 0], 'uv1': [0, 1, 1, 1, 1, 0, 0, 0], 'triangles': [0, 1, 2, 0, 2, 3]})
# A unit cube, faces wound a x b = -n seen from outside.
cv = []; cn = []; cu = []; ct = []
faces = [((0,1,0),(1,0,0),(0,0,1)), ((0,-1,0),(1,0,0),(0,0,-1)), ((1,0,0),(0,0,1),(0,1,0)), ((-1,0,0),(0,0,-1),(0,1,0)), ((0,0,1),(-1,0,0),(0,1,0)), ((0,0,-1),(1,0,0),(0,1,0))]
for nn, a, b in faces:
    base = len(cv) // 3
    for sa, sb in [(-1, 1), (1, 1), (1, -1), (-1, -1)]:
        cv += [0.5 * (sa * a[k] + sb * b[k] + nn[k]) for k in range(3)]; cn += list(nn)
    cu += [0, 0, 1, 0, 1, 1, 0, 1]
    ct += [base, base + 2, base + 1, base, base + 3, base + 2]
mesh('cube.mesh', {'vertices': cv, 'normals': cn, 'uv0': cu, 'triangles': ct})
# A crown: three crossed quads; the vertex colour's alpha says how far a vertex bends in the wind (0 at the foot).
lv = []; lc = []; lu = []; lt = []
for k in range(3):
    ang = math.pi * k / 3; dx, dz = math.cos(ang) * 1.3, math.sin(ang) * 1.3
    base = len(lv) // 3
    lv += [-dx, 0, -dz, dx, 0, dz, dx, 2.6, dz, -dx, 2.6, -dz]
    lc += [1, 1, 1, 0.1, 1, 1, 1, 0.1, 1, 1, 1, 1, 1, 1, 1, 1]
    lu += [0, 1, 1, 1, 1, 0, 0, 0]
    lt += [base, base + 1, base + 2, base, base + 2, base + 3, base, base + 2, base + 1, base, base + 3, base + 2]
mesh('crown.mesh', {'vertices': lv, 'normals': [0, 1, 0] * 12, 'colors': lc, 'uv0': lu, 'triangles': lt})
mesh('blade.mesh', {'vertices': [-0.03, -0.3, 0, 0.03, -0.3, 0, 0.03, -1.2, 0, -0.03, -1.2, 0], 'normals': [0, 0, 1] * 4,
                    'uv0': [0, 0, 1, 0, 1, 1, 0, 1], 'triangles': [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2]})

# ---- pictures ----
def noise(s=0.08): return random.uniform(-s, s)
def layer(name, rgb, size=8):
    png(name, size, size, lambda x, y: tuple(int(255 * max(0, min(1, c + noise()))) for c in rgb) + (255,))
layer('grass.png', (0.34, 0.52, 0.2)); layer('dirt.png', (0.5, 0.38, 0.25)); layer('rock.png', (0.62, 0.6, 0.58)); layer('sand.png', (0.82, 0.74, 0.52))
camp = (6.0, -6.0)
def control(x, y):
    wx = -S / 2 + S * (x + 0.5) / 16; wz = S / 2 - S * (y + 0.5) / 16
    h = height(wx, wz); d = math.hypot(wx - pond[0], wz - pond[1])
    sand = max(0.0, 1 - abs(d - pondR) / 1.6); rock = max(0.0, min(1.0, (h - 0.5) * 2))
    dirt = max(0.0, 1 - math.hypot(wx - camp[0], wz - camp[1]) / 3.5) + max(0.0, 0.5 - abs(wx - wz) * 0.3)
    g = max(0.0, 1 - sand - rock - dirt); t = g + dirt + rock + sand
    return tuple(int(255 * c / t) for c in (g, dirt, rock, sand))
png('control.png', 16, 16, control)
png('lightmap.png', 8, 8, lambda x, y: (200, 205, 190, 255))
def blades(x, y):
    on = any(abs(x - cx - (15 - y) * lean) < 0.6 + (y / 15) * 1.2 for cx, lean in ((3, 0.1), (8, -0.05), (12, -0.15)))
    return (int(255 * (0.42 + 0.2 * y / 15)), int(255 * (0.7 + 0.15 * y / 15)), int(255 * 0.28), 255 if on else 0)
png('blades.png', 16, 16, blades)
def leaves(x, y):
    on = math.hypot(x - 7.5, y - 8) < 7.5 and random.random() > 0.18
    return (int(255 * (0.2 + noise(0.06))), int(255 * (0.45 + noise(0.1))), int(255 * 0.16), 255 if on else 0)
png('leaves.png', 16, 16, leaves)
png('waves.png', 16, 16, lambda x, y: (int(255 * (0.5 + 0.12 * math.sin(x * 0.8 + y * 0.3))), int(255 * (0.5 + 0.12 * math.cos(y * 0.7 - x * 0.2))), 128, 255))
png('white.png', 1, 1, lambda x, y: (255, 255, 255, 255))
png('spark.png', 8, 8, lambda x, y: (255, 230, 170, int(255 * max(0.0, 1 - math.hypot(x - 3.5, y - 3.5) / 4))))

# ---- materials (their shaders are the shader bundle's) ----
def mat(name, m): open(os.path.join(world, 'materials', name), 'w').write(json.dumps(m, indent=2) + '\n')
mat('terrain.mat', {'shader': 'shaders/nature/Terrain.glsl', 'textures': {'_Control': 'world/textures/control.png', '_Splat0': 'world/textures/grass.png',
                    '_Splat1': 'world/textures/dirt.png', '_Splat2': 'world/textures/rock.png', '_Splat3': 'world/textures/sand.png'}})
mat('grass.mat', {'shader': 'shaders/nature/Grass.glsl', 'values': {'_Cutoff': 0.5, '_Sway': 0.35}, 'textures': {'_MainTex': 'world/textures/blades.png'}})
mat('leaves.mat', {'shader': 'shaders/scene/speedtree-leaves.glsl', 'values': {'_Cutoff': 0.4, '_WindScale': 0.6}, 'textures': {'_MainTex': 'world/textures/leaves.png'}})
mat('water.mat', {'shader': 'shaders/nature/Water.glsl', 'values': {'_WaveScale': 0.08, 'WaveSpeed': [19, 9, -16, -7], '_Reflectivity': 0.8}, 'textures': {'_BumpMap': 'world/textures/waves.png'}})
mat('rock.mat', {'shader': 'shaders/scene/diffuse.glsl', 'values': {'_Color': [0.78, 0.76, 0.74, 1]}, 'textures': {'_MainTex': 'world/textures/rock.png'}})
mat('wall.mat', {'shader': 'shaders/scene/diffuse.glsl', 'values': {'_Color': [0.85, 0.7, 0.55, 1]}, 'textures': {'_MainTex': 'world/textures/rock.png'}})
mat('bark.mat', {'shader': 'shaders/scene/diffuse.glsl', 'values': {'_Color': [0.42, 0.3, 0.2, 1]}})
mat('crate.mat', {'shader': 'shaders/scene/diffuse.glsl', 'values': {'_Color': [0.72, 0.5, 0.26, 1]}, 'textures': {'_MainTex': 'world/textures/dirt.png'}})
mat('hero.mat', {'shader': 'shaders/scene/role-skin-opaque.glsl', 'values': {'_Color': [0.3, 0.5, 0.9, 1]}})
mat('steel.mat', {'shader': 'shaders/scene/role-opaque.glsl', 'values': {'_Color': [0.8, 0.82, 0.86, 1]}})
mat('trail.mat', {'shader': 'shaders/trails/WeaponTrailAdditive.glsl', 'values': {'_Color': [0.35, 0.6, 1, 1], '_Brightness': 1.1}})
mat('spark.mat', {'shader': 'shaders/trails/WeaponTrailAdditive.glsl', 'values': {'_Color': [1, 0.8, 0.4, 1], '_Brightness': 1.5}, 'textures': {'_MainTex': 'world/textures/spark.png'}})
mat('projector.mat', {'shader': 'shaders/scene/projector-shadow.glsl'})

# ---- the swing: the right arm up over the shoulder and down across the front ----
def about_x(deg):
    a = math.radians(deg) / 2
    return [round(math.sin(a), 6), 0, 0, round(math.cos(a), 6)]
arm = 'Armature/Hips/Spine/Chest/RightUpperArm'
keys = [[t] + about_x(d) for t, d in ((0, 0), (0.2, -160), (0.45, -20), (0.6, 0))]
open(os.path.join(world, 'clips', 'swing.clip.json'), 'w').write(json.dumps(
    {'name': 'swing', 'frameRate': 30, 'wrapMode': 'once', 'curves': [{'path': arm, 'property': 'localRotation', 'keys': keys}]}, indent=1) + '\n')

# ---- the scene ----
def comp(t, **f): return {'type': t, 'fields': f}
def asset(name): return {'asset': 'world/' + name}
def renderer(meshname, matname, **more):
    f = {'SharedMaterials': [asset('materials/' + matname)]}; f.update(more)
    return [comp('MeshHolder', Mesh=asset('meshes/' + meshname)), comp('MeshRenderer', **f)]
def obj(name, pos=None, rot=None, scale=None, comps=None, children=None, layer=None, tag=None, active=None):
    o = {'name': name}
    if active is not None: o['active'] = active
    if layer is not None: o['layer'] = layer
    if tag is not None: o['tag'] = tag
    if pos is not None: o['position'] = r4(pos)
    if rot is not None: o['rotation'] = r4(rot)
    if scale is not None: o['scale'] = r4(scale)
    if comps: o['components'] = comps
    if children: o['children'] = children
    return o
def ground(x, z, up=0.0): return (x, height(x, z) + up, z)

start = (-9.0, -9.0)
tufts = []
for k in range(160):
    while True:
        x = random.uniform(-14, 14); z = random.uniform(-14, 14)
        if math.hypot(x - pond[0], z - pond[1]) > pondR + 0.8 and math.hypot(x - camp[0], z - camp[1]) > 3.5 and math.hypot(x - start[0], z - start[1]) > 1.5: break
    tufts.append(obj('Tuft', ground(x, z, -0.05), [0, random.uniform(-40, 40), 0], [random.uniform(0.8, 1.3)] * 3,
                     renderer('tuft.mesh', 'grass.mat', LightmapIndex=0, LightmapScaleOffset=r4([0.004, 0.004, (x + S / 2) / S, (S / 2 - z) / S])) + [comp('DetailInfo')]))
trees = []
for i, (x, z) in enumerate([(-12, 4), (-7, 11), (1, 12), (12, -1), (-13, -3), (2, -12)]):
    trees.append(obj('Tree', ground(x, z), [0, i * 37, 0], None, None, [
        obj('Trunk', (0, 1.0, 0), None, (0.35, 2.0, 0.35), renderer('cube.mesh', 'bark.mat'), layer='Scene'),
        obj('Crown', (0, 1.6, 0), None, None, renderer('crown.mesh', 'leaves.mat'), layer='Vegetation')]))
def block(name, x, z, rot, size, matname, up=None):
    p = ground(x, z, size[1] / 2 - 0.1 if up is None else up)
    return obj(name, p, rot, size, renderer('cube.mesh', matname) + [comp('BoxCollider')], layer='Scene')
# The walls stand between the path from the start to the camp and the following camera, so they fade.
walls = [block('Wall', -4.0, -10.5, [0, 0, 0], (6, 2.4, 0.5), 'wall.mat'), block('Wall', 1.5, -9.5, [0, 20, 0], (4, 2.4, 0.5), 'wall.mat')]
rocks = [block('Rock', x, z, [0, r, t], s, 'rock.mat') for x, z, r, t, s in
         [(7.0, 12.5, 20, 0, (2.2, 1.6, 1.6)), (11.5, 9.5, -35, 8, (1.4, 1.2, 1.5)), (-10.5, -12.5, 50, 0, (1.2, 0.9, 1.0)), (-3, 6, 15, 0, (1.6, 1.0, 1.3))]]
crates = []
# In a row just beyond the camp's stand, so the swing towards +z reaches them and the camera sees them past the character.
for i, x in enumerate((5.6, 6.8, 8.0)):
    z = -4.0
    pieces = [obj('Piece', (px, 0.25 + py, pz), None, (0.48, 0.48, 0.96),
                  renderer('cube.mesh', 'crate.mat') + [comp('BoxCollider'), comp('RigidBody', UseGravity=False, Drag=1.5)], layer=15)
              for px, py, pz in ((-0.25, 0, 0), (0.25, 0, 0), (-0.25, 0.5, 0), (0.25, 0.5, 0))]
    sparks = obj('Sparks', (0, 0.5, 0), [-90, 0, 0], None, [comp('ParticleSystem', PlayOnAwake=False, Looping=False, Duration=0.6, MaxParticles=60),
                                                          comp('ParticleSystemRenderer', SharedMaterials=[asset('materials/spark.mat')])])
    crates.append(obj('Crate %d' % (i + 1), ground(x, z, 0), [0, 0, 0], None,
                      [comp('BoxCollider', IsTrigger=True, Center=[0, 0.5, 0]), comp('Destructable')], pieces + [sparks], layer=15))

hero_bones = ['Hips', 'Hips/Spine', 'Hips/Spine/Chest', 'Hips/Spine/Chest/Head', 'Hips/Spine/Chest/LeftUpperArm', 'Hips/Spine/Chest/LeftUpperArm/LeftForearm',
              'Hips/Spine/Chest/RightUpperArm', 'Hips/Spine/Chest/RightUpperArm/RightForearm', 'Hips/LeftLeg', 'Hips/RightLeg']
def bone(name, t, children=()):
    return obj(name, (-t[0], t[1], t[2]), None, None, None, list(children) or None, layer='ShadowObject')
sword = obj('Sword', None, None, None, renderer('blade.mesh', 'steel.mat'), [obj('Hilt', (0, -0.34, 0)), obj('Tip', (0, -1.2, 0))], layer='ShadowObject')
armature = obj('Armature', None, None, None, None, [
    bone('Hips', (0, 1, 0), [
        bone('Spine', (0, 0.15, 0), [bone('Chest', (0, 0.27, 0), [
            bone('Head', (0, 0.26, 0)),
            bone('LeftUpperArm', (0.27, 0.22, 0), [bone('LeftForearm', (0, -0.3, 0))]),
            bone('RightUpperArm', (-0.27, 0.22, 0), [obj('RightForearm', (0.0, -0.3, 0), None, None, None, [sword], layer='ShadowObject')])])]),
        bone('LeftLeg', (0.1, -0.05, 0)), bone('RightLeg', (-0.1, -0.05, 0))]),
    obj('Body', None, None, None, [comp('SkinnedMeshRenderer', SharedMesh=asset('models/character.gltf'), RootBone={'ref': 'Hero/Armature/Body'},
                                        Bones=[{'ref': 'Hero/Armature/' + b} for b in hero_bones], SharedMaterials=[asset('materials/hero.mat')])], layer='ShadowObject')],
    layer='ShadowObject')
hero = obj('Hero', ground(*start), [0, 45, 0], None, [
    comp('AnimationPlayer', Clips=[asset('models/character.gltf/idle'), asset('clips/swing.clip.json')], Clip=asset('models/character.gltf/idle'), WrapMode='Loop'),
    comp('SphereCollider', Radius=0.4, Center=[0, 0.9, 0]), comp('RigidBody', IsKinematic=True, UseGravity=False)],
    [armature, obj('Trail', None, None, None, [comp('MeshHolder'), comp('MeshRenderer', SharedMaterials=[asset('materials/trail.mat')]),
                                                comp('ProceduralSimpleNew', _outerPoint={'ref': 'Hero/Armature/Hips/Spine/Chest/RightUpperArm/RightForearm/Sword/Tip'},
                                                     _innerPoint={'ref': 'Hero/Armature/Hips/Spine/Chest/RightUpperArm/RightForearm/Sword/Hilt'}, _time=0.3)])],
    layer='ShadowObject')

eye = ground(start[0], start[1] - 8.0, 3.5)
scene = {'roots': [obj('World', None, None, None, [comp('SceneSettingsSource', Fog=True, FogColor=[0.68, 0.8, 0.92], FogStartDistance=24, FogEndDistance=70,
                                                       Lightmaps=[asset('textures/lightmap.png')])], [
    # Far ahead of the camera and high, so its shafts fall towards the viewer; the light points from there.
    obj('Sun', (0, 14, 100), [40, 183, 0], None, [comp('Light', Color=[1, 0.95, 0.85], Intensity=1.05)]),
    obj('NormCamera', eye, [14, 0, 0], None, [
        comp('Camera', ClearFlags='SolidColor', BackgroundColor=[0.68, 0.8, 0.92], FieldOfView=50, FarClipPlane=120),
        # The combined effect with its proxy, so the post-effect tier decides what shows: nothing at the two
        # lowest tiers, the shafts and vignetting at the third, bloom too at the top.
        comp('ZRPostEffect', _sunShaftsEnabled=True, _sunTransform={'ref': 'World/Sun'}, _sunColor=[1, 0.92, 0.75, 1], _sunShaftsIntensity=0.9,
             _bloomEnabled=True, _bloomIntensity=0.6, _bloomThreshhold=0.7, _vignettingEnabled=True, _vignettingIntensity=2.5),
        comp('ZRPostEffectProxy'),
        comp('SceneBlockTransparent', targetAlpha=0.3, fadeTime=0.4)], tag='MainCamera'),
    obj('Wind', None, [0, 70, 0], None, [comp('Wind', _frequency=1.3, _strength=0.6)]),
    obj('Terrain', None, None, None, renderer('terrain.mesh', 'terrain.mat') + [comp('TerrainRenderer', lightTransform={'ref': 'World/Sun'})]),
    obj('Meadow', None, None, None, [comp('VegetationSetup')], tufts),
    obj('Trees', None, None, None, None, trees),
    obj('Pond', (pond[0], 0, pond[1]), None, None, renderer('pond.mesh', 'water.mat') + [comp('Water', m_ReflectLayers=1 << 10 | 1), comp('RefractWater')]),
    obj('Walls', None, None, None, None, walls),
    obj('Rocks', None, None, None, None, rocks),
    obj('Crates', None, None, None, None, crates),
    obj('Camp', ground(*camp)),
    hero,
    obj('PJShadow', ground(start[0] + 3, start[1], 8), [70, -90, 0], None, [
        comp('Projector', Orthographic=True, OrthographicSize=2, NearClipPlane=0.1, FarClipPlane=20, Material=asset('materials/projector.mat'), IgnoreLayers=1 << 9),
        comp('PJShadow', render_shader={'asset': 'shaders/scene/shadow-caster.glsl'})]),
])]}
# Refs are paths from the template's root, which is "World": drop the root's own name.
def strip(o):
    if isinstance(o, dict):
        if 'ref' in o and o['ref'].startswith('World/'): o['ref'] = o['ref'][len('World/'):]
        for val in o.values(): strip(val)
    elif isinstance(o, list):
        for val in o: strip(val)
strip(scene)
open(os.path.join(content, 'scenes', 'World.scene.json'), 'w').write(json.dumps(scene, indent=1) + '\n')
