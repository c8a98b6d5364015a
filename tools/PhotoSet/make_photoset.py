#!/usr/bin/env python3
"""Photographed-style test frames of the demo library's printed pages, with their ground truth.

Every frame is composed by ImageMagick from a page image of the built library: a procedural desk (wood, fabric,
felt, tablecloth) with clutter, the page under a camera pose (perspective, roll), a soft page shadow, an optional
hand, uneven coloured light, vignetting, barrel distortion, blur, sensor noise and JPEG compression. The geometry
is computed here, so the four page corners in the final frame are known exactly (barrel distortion included).

Deterministic: one seed drives every choice, ImageMagick runs single-threaded with per-frame seeds.
Writes FRAMES/*.jpg, truth.tsv (one row per frame) and registered.tsv (the pages a recogniser should know).
"""

import argparse
import concurrent.futures
import json
import math
import os
import random
import subprocess
import sys

SEED = 20261224
W, H = 640, 480
# Frames are composed on a larger canvas so that barrel distortion has scene to pull in at the corners.
MARGIN_X, MARGIN_Y = 40, 30
CW, CH = W + 2 * MARGIN_X, H + 2 * MARGIN_Y
BARREL_NORM = min(CW, CH) / 2.0
PAGE_W, PAGE_H = 566, 800  # working copy of a 1024×1448 page

# The pages a recogniser knows in the bench: half story, half colouring.
REGISTERED = [("Lion", p) for p in (1, 2, 3, 4)] + [("Wind", p) for p in (1, 2, 3, 4)] + \
             [("Sea", p) for p in (1, 2, 3, 4)] + [("Birds", p) for p in (1, 2, 3, 4)]
# Pages printed in the same styles that nobody registered: other books, and the rest of a registered one.
UNREGISTERED = [("Lion", 5), ("Lion", 6), ("Land", 1), ("Land", 2), ("Land", 3), ("Land", 4),
                ("Fox", 1), ("Fox", 3), ("Rabbit", 2), ("Rabbit", 4), ("Aladdin", 1), ("Aladdin", 5),
                ("Sirene", 2), ("3Pigs", 3), ("SnowWhite", 4), ("Sheperd", 1)]

# Positive conditions: name, frames, inside the recognition goal.
CONDITIONS = [("clean", 64, True), ("tilt", 64, True), ("small", 64, True), ("hand", 64, True),
              ("outside", 64, True), ("blur", 64, True), ("light", 64, True), ("combined", 64, True),
              ("steep", 48, False)]
NEGATIVES = [("desk", 400), ("hand", 200), ("unregistered", 400)]

SKIN = ["#f1c8a8", "#e0ac88", "#c68c64", "#a86e48", "#7e4e30", "#5c3822", "#f5d2bc", "#d49c7a"]
INK = ["#1a1a1a", "#2a3f8f", "#8f1f1f", "#1f6f2f", "#6a2a7a", "#d06010", "#e8c020", "#0f7f8f"]


# ---------- geometry ----------

def rotate(axis, angle, p):
    """Rodrigues' rotation of point p about a unit axis."""
    ax, ay, az = axis
    x, y, z = p
    c, s = math.cos(angle), math.sin(angle)
    dot = ax * x + ay * y + az * z
    cx, cy, cz = ay * z - az * y, az * x - ax * z, ax * y - ay * x
    return (x * c + cx * s + ax * dot * (1 - c), y * c + cy * s + ay * dot * (1 - c), z * c + cz * s + az * dot * (1 - c))


def area(q):
    return abs(sum(q[i][0] * q[(i + 1) % len(q)][1] - q[(i + 1) % len(q)][0] * q[i][1] for i in range(len(q)))) / 2


def project(tilt, direction, roll, fov, distance):
    """Page corners (clockwise from top-left) seen by a camera of the given vertical field of view, frame-centred."""
    f = (H / 2) / math.tan(math.radians(fov) / 2)
    half_w, half_h = 0.5, 0.5 * PAGE_H / PAGE_W
    axis = (math.cos(direction), math.sin(direction), 0.0)
    out = []
    for x, y in ((-half_w, -half_h), (half_w, -half_h), (half_w, half_h), (-half_w, half_h)):
        p = rotate((0, 0, 1), math.radians(roll), (x, y, 0.0))
        p = rotate(axis, math.radians(tilt), p)
        z = p[2] + distance
        out.append((W / 2 + f * p[0] / z, H / 2 + f * p[1] / z))
    return out


def posed(area_fraction, tilt, direction, roll, fov):
    distance = 2.0
    for _ in range(8):
        q = project(tilt, direction, roll, fov, distance)
        distance *= math.sqrt(area(q) / (area_fraction * W * H))
    return project(tilt, direction, roll, fov, distance)


def clip_area(q, x0, y0, x1, y1):
    """Area of polygon q inside the rectangle (Sutherland-Hodgman)."""
    def cut(poly, inside, cross):
        res = []
        for i in range(len(poly)):
            a, b = poly[i - 1], poly[i]
            if inside(b):
                if not inside(a):
                    res.append(cross(a, b))
                res.append(b)
            elif inside(a):
                res.append(cross(a, b))
        return res

    def at_x(xv):
        return lambda a, b: (xv, a[1] + (b[1] - a[1]) * (xv - a[0]) / (b[0] - a[0]))

    def at_y(yv):
        return lambda a, b: (a[0] + (b[0] - a[0]) * (yv - a[1]) / (b[1] - a[1]), yv)

    poly = list(q)
    for inside, cross in ((lambda p: p[0] >= x0, at_x(x0)), (lambda p: p[0] <= x1, at_x(x1)),
                          (lambda p: p[1] >= y0, at_y(y0)), (lambda p: p[1] <= y1, at_y(y1))):
        poly = cut(poly, inside, cross)
        if not poly:
            return 0.0
    return area(poly)


def shifted(q, dx, dy):
    return [(x + dx, y + dy) for x, y in q]


def place_inside(q, rng, margin=4):
    xs, ys = [p[0] for p in q], [p[1] for p in q]
    room_x = W - 2 * margin - (max(xs) - min(xs))
    room_y = H - 2 * margin - (max(ys) - min(ys))
    if room_x < 0 or room_y < 0:
        return None
    return shifted(q, margin + rng.random() * room_x - min(xs), margin + rng.random() * room_y - min(ys))


def place_outside(q, rng, low, high):
    """Moves the page off-centre so that a fraction in [low, high] of it lies outside the frame."""
    cx, cy = sum(p[0] for p in q) / 4, sum(p[1] for p in q) / 4
    centred = shifted(q, W / 2 - cx, H / 2 - cy)
    whole = area(centred)
    angle = rng.random() * 2 * math.pi
    target = low + rng.random() * (high - low)
    lo, hi = 0.0, 2.0 * max(W, H)
    for _ in range(40):
        mid = (lo + hi) / 2
        moved = shifted(centred, mid * math.cos(angle), mid * math.sin(angle))
        outside = 1 - clip_area(moved, 0, 0, W, H) / whole
        if outside < target:
            lo = mid
        else:
            hi = mid
    moved = shifted(centred, lo * math.cos(angle), lo * math.sin(angle))
    return moved, 1 - clip_area(moved, 0, 0, W, H) / whole


def homography(src, dst):
    """3×3 homography taking 4 source points to 4 destination points (Gaussian elimination)."""
    a, b = [], []
    for (x, y), (u, v) in zip(src, dst):
        a.append([x, y, 1, 0, 0, 0, -u * x, -u * y]); b.append(u)
        a.append([0, 0, 0, x, y, 1, -v * x, -v * y]); b.append(v)
    n = 8
    for i in range(n):
        piv = max(range(i, n), key=lambda r: abs(a[r][i]))
        a[i], a[piv] = a[piv], a[i]
        b[i], b[piv] = b[piv], b[i]
        for r in range(n):
            if r != i:
                f = a[r][i] / a[i][i]
                for c in range(i, n):
                    a[r][c] -= f * a[i][c]
                b[r] -= f * b[i]
    h = [b[i] / a[i][i] for i in range(n)] + [1.0]
    return h


def apply_h(h, x, y):
    w = h[6] * x + h[7] * y + h[8]
    return ((h[0] * x + h[1] * y + h[2]) / w, (h[3] * x + h[4] * y + h[5]) / w)


def barrel_forward(x, y, k):
    """Where a scene point of the canvas lands after ImageMagick's Barrel "0 k 0 1-k" (inverse of its sampling)."""
    cx, cy = CW / 2, CH / 2
    dx, dy = x - cx, y - cy
    rs = math.hypot(dx, dy) / BARREL_NORM
    if rs == 0 or k == 0:
        return x, y
    r = rs
    for _ in range(30):
        g = r * (k * r * r + 1 - k) - rs
        r -= g / (3 * k * r * r + 1 - k)
    scale = r / rs
    return cx + dx * scale, cy + dy * scale


# ---------- hand ----------

def hand_shapes(palm, size, angle):
    """Palm ellipse, fingers, thumb and arm as (kind, params); angle points from the wrist to the fingers."""
    px, py = palm
    ux, uy = math.cos(angle), math.sin(angle)
    nx, ny = -uy, ux
    shapes = [("ellipse", (px, py, size * 0.55, size * 0.48, math.degrees(angle)))]
    finger_w = size * 0.22
    for i, (offset, length) in enumerate(((-0.33, 0.85), (-0.11, 1.0), (0.11, 0.95), (0.32, 0.75))):
        bx, by = px + ux * size * 0.35 + nx * size * offset, py + uy * size * 0.35 + ny * size * offset
        spread = (i - 1.5) * 0.08
        fx, fy = math.cos(angle + spread), math.sin(angle + spread)
        shapes.append(("capsule", (bx, by, bx + fx * size * length, by + fy * size * length, finger_w)))
    tx, ty = px + nx * size * 0.4, py + ny * size * 0.4
    ta = angle + 1.0
    shapes.append(("capsule", (tx, ty, tx + math.cos(ta) * size * 0.6, ty + math.sin(ta) * size * 0.6, finger_w * 1.15)))
    shapes.append(("capsule", (px, py, px - ux * size * 6, py - uy * size * 6, size * 0.8)))
    return shapes


def inside_hand(shapes, x, y):
    for kind, p in shapes:
        if kind == "ellipse":
            cx, cy, rx, ry, deg = p
            a = math.radians(deg)
            dx, dy = x - cx, y - cy
            lx, ly = dx * math.cos(a) + dy * math.sin(a), -dx * math.sin(a) + dy * math.cos(a)
            if (lx / rx) ** 2 + (ly / ry) ** 2 <= 1:
                return True
        else:
            x1, y1, x2, y2, width = p
            vx, vy = x2 - x1, y2 - y1
            t = max(0.0, min(1.0, ((x - x1) * vx + (y - y1) * vy) / (vx * vx + vy * vy)))
            if math.hypot(x - (x1 + t * vx), y - (y1 + t * vy)) <= width / 2:
                return True
    return False


def coverage(q, shapes):
    """Share of the page's surface under the hand, sampled on a grid over the page."""
    h = homography([(0, 0), (1, 0), (1, 1), (0, 1)], q)
    n, hit = 24, 0
    for i in range(n):
        for j in range(n):
            x, y = apply_h(h, (i + 0.5) / n, (j + 0.5) / n)
            hit += inside_hand(shapes, x, y)
    return hit / (n * n)


def place_hand(q, rng, low, high):
    """A hand reaching in from outside the page and covering a share in [low, high] of it, or None."""
    h = homography([(0, 0), (1, 0), (1, 1), (0, 1)], q)
    diag = math.sqrt(area(q))
    for _ in range(20):
        u, v = rng.random(), rng.random()
        side = rng.randrange(4)
        edge = [(u, 0.0), (1.0, v), (u, 1.0), (0.0, v)][side]
        inward = [(0.2 * rng.uniform(-1, 1), 1.0), (-1.0, 0.2 * rng.uniform(-1, 1)),
                  (0.2 * rng.uniform(-1, 1), -1.0), (1.0, 0.2 * rng.uniform(-1, 1))][side]
        depth = rng.uniform(0.1, 0.35)
        palm_page = (edge[0] + inward[0] * depth, edge[1] + inward[1] * depth)
        palm = apply_h(h, *palm_page)
        ahead = apply_h(h, palm_page[0] + inward[0] * 0.1, palm_page[1] + inward[1] * 0.1)
        angle = math.atan2(ahead[1] - palm[1], ahead[0] - palm[0])
        lo, hi = 0.05 * diag, 0.9 * diag
        for _ in range(14):
            size = (lo + hi) / 2
            c = coverage(q, hand_shapes(palm, size, angle))
            if c < (low + high) / 2:
                lo = size
            else:
                hi = size
        shapes = hand_shapes(palm, (lo + hi) / 2, angle)
        c = coverage(q, shapes)
        if low <= c <= high:
            return shapes, c
    return None


def hand_draw(shapes, ox, oy):
    ops = []
    for kind, p in shapes:
        if kind == "ellipse":
            cx, cy, rx, ry, deg = p
            ops.append(f"push graphic-context translate {cx + ox:.1f},{cy + oy:.1f} rotate {deg:.1f} "
                       f"ellipse 0,0 {rx:.1f},{ry:.1f} 0,360 pop graphic-context")
        else:
            x1, y1, x2, y2, width = p
            ops.append(f"push graphic-context stroke-width {width:.1f} stroke-linecap round "
                       f"line {x1 + ox:.1f},{y1 + oy:.1f} {x2 + ox:.1f},{y2 + oy:.1f} pop graphic-context")
    return " ".join(ops)


# ---------- scene parts as ImageMagick arguments ----------

def background_args(work, rng):
    index = rng.randrange(BACKGROUNDS)
    ox, oy = rng.randrange(0, BG_W - CW), rng.randrange(0, BG_H - CH)
    args = [os.path.join(work, f"bg{index:02d}.png"), "-crop", f"{CW}x{CH}+{ox}+{oy}", "+repage"]
    if rng.random() < 0.5:
        args.append("-flop")
    return args


def clutter_args(rng, font):
    args = []
    for _ in range(rng.randint(2, 6)):
        kind = rng.randrange(5)
        x, y = rng.uniform(0, CW), rng.uniform(0, CH)
        colour = rng.choice(INK)
        if kind == 0:  # a pencil
            a = rng.uniform(0, math.pi)
            length = rng.uniform(90, 220)
            x2, y2 = x + math.cos(a) * length, y + math.sin(a) * length
            args += ["-stroke", colour, "-strokewidth", f"{rng.uniform(7, 12):.1f}", "-draw",
                     f"stroke-linecap round line {x:.0f},{y:.0f} {x2:.0f},{y2:.0f}", "-stroke", "none"]
        elif kind == 1:  # a cup or a coin seen from above
            r = rng.uniform(12, 55)
            args += ["-fill", colour, "-stroke", "#f0f0f0", "-strokewidth", f"{r / 5:.1f}", "-draw",
                     f"circle {x:.0f},{y:.0f} {x + r:.0f},{y:.0f}", "-stroke", "none"]
        elif kind == 2:  # a paper scrap with writing
            wdt, hgt, a = rng.uniform(60, 160), rng.uniform(40, 110), rng.uniform(-40, 40)
            words = " ".join(rng.choice(["milk", "sums", "7 + 5", "Tuesday", "ABC", "cat", "home", "42", "draw"])
                             for _ in range(3))
            args += ["-fill", rng.choice(["#f4f1e8", "#fff6a8", "#d8ecff", "#ffd8e4"]), "-draw",
                     f"push graphic-context translate {x:.0f},{y:.0f} rotate {a:.0f} rectangle 0,0 {wdt:.0f},{hgt:.0f} "
                     f"pop graphic-context",
                     "-fill", colour, "-font", font, "-pointsize", f"{rng.uniform(10, 18):.0f}", "-draw",
                     f"push graphic-context translate {x:.0f},{y:.0f} rotate {a:.0f} text 6,{hgt / 2:.0f} '{words}' "
                     f"pop graphic-context"]
        elif kind == 3:  # a toy block
            s, a = rng.uniform(25, 60), rng.uniform(0, 90)
            args += ["-fill", colour, "-draw",
                     f"push graphic-context translate {x:.0f},{y:.0f} rotate {a:.0f} roundrectangle 0,0 {s:.0f},{s:.0f} 5,5 "
                     f"pop graphic-context",
                     "-fill", "#ffffff", "-font", font, "-pointsize", f"{s * 0.7:.0f}", "-draw",
                     f"push graphic-context translate {x:.0f},{y:.0f} rotate {a:.0f} text {s * 0.25:.0f},{s * 0.75:.0f} "
                     f"'{rng.choice('ABCDEFGHKMRSTW')}' pop graphic-context"]
        else:  # a crayon scribble
            pts = " ".join(f"{x + rng.uniform(-60, 60):.0f},{y + rng.uniform(-40, 40):.0f}" for _ in range(6))
            args += ["-fill", "none", "-stroke", colour, "-strokewidth", "3", "-draw", f"polyline {pts}",
                     "-stroke", "none"]
    return args


def page_args(page_file, q, rng, ox, oy):
    src = f"0,0 {q[0][0] + ox:.3f},{q[0][1] + oy:.3f} {PAGE_W},0 {q[1][0] + ox:.3f},{q[1][1] + oy:.3f} " \
          f"{PAGE_W},{PAGE_H} {q[2][0] + ox:.3f},{q[2][1] + oy:.3f} 0,{PAGE_H} {q[3][0] + ox:.3f},{q[3][1] + oy:.3f}"
    poly = " ".join(f"{x + ox + 4:.1f},{y + oy + 6:.1f}" for x, y in q)
    ink = rng.uniform(4, 12)
    paper = rng.uniform(92, 98)
    return ["(", "-size", f"{CW}x{CH}", "xc:none", "-fill", "rgba(0,0,0,0.45)", "-draw", f"polygon {poly}",
            "-blur", f"0x{rng.uniform(3, 8):.1f}", ")", "-compose", "over", "-composite",
            "(", page_file, "+level", f"{ink:.1f}%,{paper:.1f}%", "-modulate", f"100,{rng.uniform(85, 100):.0f}",
            "-alpha", "set", "-virtual-pixel", "transparent", "-define", f"distort:viewport={CW}x{CH}+0+0",
            "-distort", "Perspective", src, "+repage", ")", "-compose", "over", "-composite"]


def hand_args(shapes, rng, ox, oy):
    draw = hand_draw(shapes, ox, oy)
    skin = rng.choice(SKIN)
    return ["(", "-size", f"{CW}x{CH}", "xc:none", "-fill", "rgba(0,0,0,0.35)", "-stroke", "rgba(0,0,0,0.35)",
            "-draw", draw, "-blur", "0x7", "-geometry", "+7+9", ")", "-compose", "over", "-composite",
            "(", "-size", f"{CW}x{CH}", "xc:none", "-fill", skin, "-stroke", skin, "-draw", draw,
            "-blur", "0x1.2", ")", "-compose", "over", "-composite"]


def light_args(rng, strong):
    low, high = (0.3, 1.1) if strong else (0.6, 1.05)
    tint = rng.choice([(1.0, 0.86, 0.68), (1.0, 0.93, 0.82), (0.85, 0.92, 1.0), (1.0, 1.0, 1.0), (1.0, 0.8, 0.6)]
                      if strong else [(1.0, 0.93, 0.82), (1.0, 0.97, 0.92), (0.95, 0.97, 1.0), (1.0, 1.0, 1.0)])
    points = []
    for _ in range(3):
        b = rng.uniform(low, high)
        r, g, bl = (min(255, int(255 * b * t)) for t in tint)
        points.append(f"{rng.uniform(0, CW):.0f},{rng.uniform(0, CH):.0f} rgb({r},{g},{bl})")
    vignette = rng.uniform(50, 85) if strong else rng.uniform(65, 92)
    gain = rng.uniform(1.0, 1.2)
    return ["(", "-size", f"{CW}x{CH}", "xc:", "-sparse-color", "Shepards", " ".join(points), ")",
            "-compose", "multiply", "-composite",
            "(", "-size", f"{CW}x{CH}", f"radial-gradient:white-gray{vignette:.0f}", ")", "-compose", "multiply",
            "-composite", "-evaluate", "multiply", f"{gain:.2f}"]


def camera_args(rng, k, blur, noise, quality, seed):
    args = ["-virtual-pixel", "edge", "-distort", "Barrel", f"0 {k:.4f} 0 {1 - k:.4f}",
            "-crop", f"{W}x{H}+{MARGIN_X}+{MARGIN_Y}", "+repage"]
    if blur[0] == "motion":
        args += ["-motion-blur", f"0x{blur[1]:.1f}+{blur[2]:.0f}"]
    elif blur[1] > 0:
        args += ["-blur", f"0x{blur[1]:.2f}"]
    args += ["-seed", str(seed), "-attenuate", f"{noise:.2f}", "+noise", "Gaussian",
             "-strip", "-sampling-factor", "2x2", "-quality", str(quality)]
    return args


# ---------- frames ----------

def frame_pose(rng, condition):
    """Area fraction, tilt, roll, hand share range, outside share range for a condition."""
    tilt_cap = 35
    plan = dict(area=(0.2, 0.6), tilt=(0, tilt_cap), hand=None, outside=None, blur="mild", light=False)
    if condition == "clean":
        plan.update(area=(0.25, 0.6), tilt=(0, 30))
    elif condition == "tilt":
        plan.update(area=(0.15, 0.5), tilt=(45, 55))
    elif condition == "small":
        plan.update(area=(0.1, 0.2), tilt=(0, 35))
    elif condition == "hand":
        plan.update(hand=(0.2, 0.3))
    elif condition == "outside":
        plan.update(area=(0.25, 0.8), outside=(0.2, 0.5))
    elif condition == "blur":
        plan.update(blur="strong")
    elif condition == "light":
        plan.update(light=True)
    elif condition == "combined":
        mix = rng.randrange(4)
        if mix == 0:
            plan.update(tilt=(40, 55), hand=(0.15, 0.3))
        elif mix == 1:
            plan.update(area=(0.1, 0.2), blur="strong")
        elif mix == 2:
            plan.update(area=(0.3, 0.8), outside=(0.2, 0.45), hand=(0.15, 0.25))
        else:
            plan.update(area=(0.12, 0.3), tilt=(40, 55), light=True)
    elif condition == "steep":
        plan.update(area=(0.06, 0.15), tilt=(55, 65))
    return plan


def plan_frame(rng, name, page, condition, negative_kind=None):
    """Everything needed to render one frame: ImageMagick arguments and the truth row."""
    ox, oy = MARGIN_X, MARGIN_Y
    plan = frame_pose(rng, condition or "clean")
    fov = rng.uniform(45, 62)
    q = None
    outside = 0.0
    hand = None
    for _ in range(200):
        a = rng.uniform(*plan["area"])
        tilt = rng.uniform(*plan["tilt"])
        q = posed(a, tilt, rng.uniform(0, 2 * math.pi), rng.uniform(-30, 30), fov)
        if plan["outside"]:
            q, outside = place_outside(q, rng, *plan["outside"])
        else:
            q = place_inside(q, rng)
            if q is None:
                continue
        if plan["hand"]:
            hand = place_hand(q, rng, *plan["hand"])
            if hand is None:
                continue
        break
    if q is None:
        raise RuntimeError(f"no pose for {name} ({condition})")

    args = background_args(WORK, rng) + clutter_args(rng, FONT)
    shown_page = page is not None
    if shown_page:
        args += page_args(page_file(page), q, rng, ox, oy)
    if hand is not None:
        args += hand_args(hand[0], rng, ox, oy)
    elif negative_kind == "hand":
        shapes = hand_shapes((rng.uniform(100, 540), rng.uniform(80, 400)), rng.uniform(50, 110),
                             rng.uniform(0, 2 * math.pi))
        args += hand_args(shapes, rng, ox, oy)
    args += light_args(rng, plan["light"])
    k = rng.uniform(0.0, 0.025)  # up to a cheap webcam's barrel (k1 about 0.17 in focal units)
    if plan["blur"] == "strong":
        blur = ("motion", rng.uniform(2.5, 4.5), rng.uniform(0, 360)) if rng.random() < 0.5 \
            else ("defocus", rng.uniform(1.5, 2.4))
    else:
        blur = ("defocus", rng.uniform(0.3, 1.0))
    noise = rng.uniform(0.5, 1.0) if plan["light"] else rng.uniform(0.2, 0.6)
    quality = rng.randint(55, 65)
    args += camera_args(rng, k, blur, noise, quality, rng.randrange(1, 1 << 30))

    corners = []
    if shown_page:
        for x, y in q:
            bx, by = barrel_forward(x + ox, y + oy, k)
            corners.append((bx - ox - 0.5, by - oy - 0.5))  # ImageMagick's pixel edges to pixel centres
    tilt_deg = tilt if shown_page else 0
    row = dict(file=name, set="negative" if negative_kind else "positive",
               condition=negative_kind or condition, goal=int(bool(negative_kind is None and GOAL[condition])),
               book=page[0] if page else "-", page=page[1] if page else 0,
               kind=KINDS.get(page[0], "-") if page else "-",
               area=round(area(q) / (W * H), 3) if shown_page else 0, tilt=round(tilt_deg, 1),
               hand=round(hand[1], 3) if hand else 0, outside=round(outside, 3),
               blur=f"{blur[0]}:{blur[1]:.1f}", quality=quality,
               corners=" ".join(f"{x:.2f} {y:.2f}" for x, y in corners) if corners else "-")
    return args, row


def page_file(page):
    return os.path.join(WORK, f"{page[0]}-{page[1]:02d}.png")


def run(args, out):
    env = dict(os.environ, MAGICK_THREAD_LIMIT="1", OMP_NUM_THREADS="1")
    subprocess.run(["convert"] + args + [out], check=True, env=env)


# ---------- procedural desks ----------

BACKGROUNDS = 24
BG_W, BG_H = 900, 700
BIG = 1400  # turned textures are cut from a larger square so no corner is left empty


def background_recipe(index):
    rng = random.Random(SEED * 7 + index)
    kind = index % 6
    seed = str(rng.randrange(1, 1 << 30))
    if kind in (0, 1):  # wood: stretched noise through a brown colour map, with plank seams
        dark, light = rng.choice([("#3a2212", "#a0703e"), ("#5a3a1e", "#c8965a"), ("#2c1a10", "#7a5030"),
                                  ("#6a4a2a", "#d8b080")])
        plank = rng.randint(90, 180)
        seams = " ".join(f"line 0,{y} {BIG},{y}" for y in range(plank, BIG, plank))
        return ["-seed", seed, "-size", f"{BIG // 6}x{BIG}", "xc:gray50", "+noise", "Random", "-colorspace", "gray",
                "-resize", f"{BIG}x{BIG}!", "-motion-blur", "0x25+0", "-auto-level", "-sigmoidal-contrast", "3x50%",
                "(", "-size", "1x256", f"gradient:{dark}-{light}", ")", "-clut",
                "-stroke", "rgba(20,10,0,0.6)", "-strokewidth", "2", "-draw", seams,
                "-rotate", str(rng.choice([0, 90, 12, -8])), "+repage", "-gravity", "center", "-crop", f"{BG_W}x{BG_H}+0+0",
                "+repage"]
    if kind == 2:  # woven fabric: two blurred noise directions and a fine grid
        colour = rng.choice(["#3050a0", "#a03040", "#407040", "#806040", "#606070"])
        return ["-seed", seed, "-size", f"{BG_W}x{BG_H}", "xc:gray50", "+noise", "Random", "-colorspace", "gray",
                "(", "+clone", "-motion-blur", "0x6+0", ")", "(", "-clone", "0", "-motion-blur", "0x6+90", ")",
                "-delete", "0", "-compose", "multiply", "-composite", "-auto-level",
                "(", "-size", f"{BG_W}x{BG_H}", "tile:pattern:hs_cross", "-negate", "-blur", "0x0.6", ")",
                "-compose", "overlay", "-composite", "-fill", colour, "-tint", "100"]
    if kind == 3:  # felt: fine fuzz in a strong colour
        colour = rng.choice(["#b02020", "#20803a", "#2040a0", "#d0a020", "#603080"])
        return ["-seed", seed, "-size", f"{BG_W}x{BG_H}", "xc:gray50", "+noise", "Random", "-colorspace", "gray",
                "-blur", "0x1.2", "-auto-level", "+level", "35%,65%",
                "(", "-size", f"{BG_W}x{BG_H}", "xc:" + colour, ")", "-compose", "overlay", "-composite"]
    if kind == 4:  # a checked tablecloth
        cell = rng.randint(24, 60)
        colour = rng.choice(["#c03030", "#3050b0", "#30803a"])
        tiles = 15 * BIG // cell  # the pattern's squares are 15 px
        return ["-size", f"{tiles}x{tiles}", "pattern:checkerboard", "-threshold", "50%", "-scale", f"{BIG}x{BIG}!",
                "-fill", colour, "-opaque", "black", "-fill", "#f4f0e8",
                "-opaque", "white", "-seed", seed, "-attenuate", "0.4", "+noise", "Gaussian", "-rotate",
                str(rng.randint(-25, 25)), "+repage", "-gravity", "center", "-crop", f"{BG_W}x{BG_H}+0+0", "+repage"]
    # a mottled carpet or stone floor
    a, b = rng.choice([("#404040", "#a0a0a0"), ("#503828", "#b09070"), ("#283848", "#8090a0")])
    return ["-seed", seed, "-size", f"{BG_W}x{BG_H}", f"plasma:{a}-{b}", "-modulate", "100,20", "-blur", "0x1", "-attenuate", "0.5",
            "+noise", "Gaussian"]


# ---------- main ----------

def main():
    global WORK, FONT, KINDS, GOAL
    parser = argparse.ArgumentParser()
    parser.add_argument("--library", required=True)
    parser.add_argument("--books", required=True, help="folder of the books' JSON sources (for their kind)")
    parser.add_argument("--font", required=True)
    parser.add_argument("--out", required=True)
    parser.add_argument("--jobs", type=int, default=4)
    parser.add_argument("--limit", type=int, default=0, help="frames per condition, for a quick look")
    opts = parser.parse_args()

    WORK = os.path.join(opts.out, "work")
    FONT = opts.font
    os.makedirs(WORK, exist_ok=True)
    os.makedirs(os.path.join(opts.out, "frames"), exist_ok=True)
    KINDS = {}
    for page in REGISTERED + UNREGISTERED:
        with open(os.path.join(opts.books, f"{page[0]}.json"), encoding="utf-8") as f:
            KINDS[page[0]] = json.load(f)["kind"]
    GOAL = {name: goal for name, _, goal in CONDITIONS}

    pool = concurrent.futures.ThreadPoolExecutor(max_workers=opts.jobs)
    jobs = []
    for page in REGISTERED + UNREGISTERED:
        src = os.path.join(opts.library, "packs", page[0], "pages", f"page{page[1]:02d}.png")
        jobs.append(pool.submit(run, [src, "-resize", f"{PAGE_W}x{PAGE_H}!"], page_file(page)))
    for i in range(BACKGROUNDS):
        jobs.append(pool.submit(run, background_recipe(i), os.path.join(WORK, f"bg{i:02d}.png")))
    for j in jobs:
        j.result()

    rng = random.Random(SEED)
    plans = []
    for condition, count, _ in CONDITIONS:
        for i in range(opts.limit or count):
            page = REGISTERED[(i + rng.randrange(len(REGISTERED))) % len(REGISTERED)] if i >= len(REGISTERED) \
                else REGISTERED[i]
            plans.append(plan_frame(rng, f"{condition}-{i:03d}.jpg", page, condition))
    for kind, count in NEGATIVES:
        for i in range(opts.limit or count):
            page = UNREGISTERED[i % len(UNREGISTERED)] if kind == "unregistered" else None
            condition = rng.choice(["clean", "tilt", "small", "hand", "outside", "blur", "light"]) if page else None
            plans.append(plan_frame(rng, f"neg-{kind}-{i:03d}.jpg", page, condition, kind))

    results = [pool.submit(run, args, os.path.join(opts.out, "frames", row["file"])) for args, row in plans]
    for r in results:
        r.result()

    columns = ["file", "set", "condition", "goal", "book", "page", "kind", "area", "tilt", "hand", "outside", "blur",
               "quality", "corners"]
    with open(os.path.join(opts.out, "truth.tsv"), "w", encoding="utf-8") as f:
        f.write("\t".join(columns) + "\n")
        for _, row in plans:
            f.write("\t".join(str(row[c]) for c in columns) + "\n")
    with open(os.path.join(opts.out, "registered.tsv"), "w", encoding="utf-8") as f:
        f.write("book\tpage\tkind\n")
        for book, number in REGISTERED:
            f.write(f"{book}\t{number}\t{KINDS[book]}\n")
    print(f"{len(plans)} frames written to {opts.out}")


if __name__ == "__main__":
    sys.exit(main())
