#!/usr/bin/env python3
# Run from the repository: python3 tools/range-boards.py content/scenes/Range.json
# Rewrites the Range's distance boards: a board per target distance, sized to be read through the
# scope at its distance, with the distance in dark seven-segment figures on its face; then the wind flags
# and the dust down the lanes.
import json, sys
p = sys.argv[1]; flip = 1.0  # +x is the shooter's right
d = json.loads(open(p).read())
targets = {}
for o in d['objects']:
    n = o['name']
    if n.startswith('Target') and n[6:].isdigit():
        targets[int(n[6:])] = o['position']
SEG = {  # a b c d e f g
    '0': 'abcdef', '1': 'bc', '2': 'abdeg', '3': 'abcdg', '4': 'bcfg', '5': 'acdfg', '6': 'acdefg',
    '7': 'abc', '8': 'abcdefg', '9': 'abcdfg'}
r = lambda v: round(v, 3)
children = []
for dist in sorted(targets):
    tx, _, tz = targets[dist]
    H = max(0.6, dist / 250)
    hd = 0.7 * H; wd = 0.55 * hd; s = 0.13 * hd; gap = 0.4 * wd
    text = str(dist)
    W = len(text) * wd + (len(text) - 1) * gap + 0.3 * H
    cx = tx - (1.8 + W / 2)
    cy = 0.9 + H / 2
    zf = tz - 0.025 - 0.012  # just in front of the face the rifle sees
    children.append({"name": f"Post{dist}", "position": [r(cx), r(cy / 2), tz], "components": [
        {"class": "MeshRenderer", "shape": "Box", "size": [0.12, r(cy), 0.12], "color": "#E8E2D0", "isStatic": True},
        {"class": "BoxCollider", "size": [0.12, r(cy), 0.12]}]})
    children.append({"name": f"Board{dist}", "position": [r(cx), r(cy), tz], "components": [
        {"class": "MeshRenderer", "shape": "Box", "size": [r(W), r(H), 0.05], "color": "#E8E2D0", "isStatic": True},
        {"class": "BoxCollider", "size": [r(W), r(H), 0.05]}]})
    total = len(text) * wd + (len(text) - 1) * gap
    for i, ch in enumerate(text):
        # the figure's centre, left to right as the shooter sees them
        dx = -total / 2 + wd / 2 + i * (wd + gap)
        x0 = cx + flip * dx
        half = hd / 2 - s / 2
        segs = {
            'a': (0, half, wd, s), 'g': (0, 0, wd, s), 'd': (0, -half, wd, s),
            'f': (-(wd - s) / 2, half / 2, s, half + s), 'b': ((wd - s) / 2, half / 2, s, half + s),
            'e': (-(wd - s) / 2, -half / 2, s, half + s), 'c': ((wd - s) / 2, -half / 2, s, half + s)}
        for k in SEG[ch]:
            ox, oy, sw, sh = segs[k]
            children.append({"name": f"Figure{dist}_{i}{k}", "position": [r(x0 + flip * ox), r(cy + oy), r(zf)], "components": [
                {"class": "MeshRenderer", "shape": "Box", "size": [r(sw), r(sh), 0.02], "color": "#22201C", "isStatic": True}]})
for o in d['objects']:
    if o['name'] == 'Markers':
        o['children'] = children
open(p, 'w').write(json.dumps(d, indent=1) + '\n')
print(len(children), sorted(targets))

# Wind flags down the range: a pole with a cloth on a pivot at its top that swings with the wind.
flags = []
for i, (x, z, scale) in enumerate([(-9.0, 40.0, 1.0), (13.0, 240.0, 1.6), (-13.0, 420.0, 2.2), (11.0, 660.0, 3.0)]):
    pole = 4.0 * scale
    lw, lh = 1.5 * scale, 0.9 * scale
    flags.append({"name": f"Flag{int(z)}", "position": [x, 0, z], "children": [
        {"name": "Pole", "position": [0, r(pole / 2), 0], "components": [
            {"class": "MeshRenderer", "shape": "Cylinder", "size": [r(0.06 * scale), r(pole), r(0.06 * scale)], "color": "#D8D4C8", "isStatic": True}]},
        {"name": "Pivot", "position": [0, r(pole - 0.05 * scale), 0], "components": [
            {"class": "WindFlag", "phase": round(i * 1.7, 2)}], "children": [
            {"name": "Cloth", "position": [r(lw / 2), r(-lh / 2), 0], "components": [
                {"class": "MeshRenderer", "shape": "Box", "size": [r(lw), r(lh), 0.02], "color": "#D9482B"}]}]}]})
d['objects'] = [o for o in d['objects'] if o['name'] != 'Flags']
at = next(i for i, o in enumerate(d['objects']) if o['name'] == 'Markers') + 1
d['objects'].insert(at, {"name": "Flags", "children": flags})
open(p, 'w').write(json.dumps(d, indent=1) + '\n')

# Dust down the lanes that drifts with the wind: a box of air per stretch, its motes growing with the
# distance so they show through the scope there, fewer far off where the scope's view is wider.
dust = []
for z0, z1, count, mote in [(6, 60, 100, 0.03), (60, 140, 100, 0.035), (140, 260, 70, 0.055), (260, 400, 55, 0.08),
                            (400, 560, 45, 0.11), (560, 720, 35, 0.15), (720, 840, 30, 0.19)]:
    dust.append({"name": f"Dust{z0}", "position": [0, 0, (z0 + z1) / 2], "components": [
        {"class": "WindDust", "count": count, "size": [72, 3, z1 - z0], "moteSize": [mote, mote, mote],
         "color": "#E6DCC0", "emissive": "#2A2620"}]})
d['objects'] = [o for o in d['objects'] if o['name'] != 'Dust']
at = next(i for i, o in enumerate(d['objects']) if o['name'] == 'Flags') + 1
d['objects'].insert(at, {"name": "Dust", "children": dust})
open(p, 'w').write(json.dumps(d, indent=1) + '\n')
