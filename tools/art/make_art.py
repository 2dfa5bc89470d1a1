#!/usr/bin/env python3
"""Draws every picture of the game and writes them to Assets/Sprites/ as RGBA PNG files.

Pure standard library: shapes are polygons (curves are flattened), filled with exact
per-pixel area coverage (the anti-aliasing), composited in premultiplied floats and
written with a small zlib PNG encoder. The output is deterministic.

Run from the repository root:  python3 tools/art/make_art.py
"""

import math
import os
import struct
import sys
import time
import zlib
from itertools import accumulate

# ----------------------------------------------------------------------------- palette


def hex_colour(text, alpha=1.0):
    text = text.lstrip("#")
    return (int(text[0:2], 16) / 255.0, int(text[2:4], 16) / 255.0, int(text[4:6], 16) / 255.0, alpha)


def with_alpha(colour, alpha):
    return (colour[0], colour[1], colour[2], alpha)


def mix(c1, c2, t):
    return tuple(a + (b - a) * t for a, b in zip(c1, c2))


INK_BLUE = hex_colour("#141A2E")  # the night background
INK_BLUE_LIGHT = hex_colour("#2A3556")  # panels drawn on the background
CARD = hex_colour("#F3EDE2")  # warm off-white cards
CARD_LIGHT = hex_colour("#FCF9F3")  # a card lying on an off-white page
CARD_SHADE = hex_colour("#E4DACA")  # slightly darker off-white (backdrops, patterns)
CARD_SHADE_DARK = hex_colour("#CFC3AF")
INK = hex_colour("#1E2233")  # dark ink
AMBER = hex_colour("#F2B33D")  # the one accent for actions
RED = hex_colour("#D64541")  # danger and the spy
RED_DARK = hex_colour("#A9302D")
WHITE = hex_colour("#FFFFFF")
BLACK = hex_colour("#000000")

# ----------------------------------------------------------------------------- geometry


def signed_area(pts):
    s = 0.0
    n = len(pts)
    for i in range(n):
        x0, y0 = pts[i - 1]
        x1, y1 = pts[i]
        s += x0 * y1 - x1 * y0
    return 0.5 * s


def dedupe(pts, closed):
    out = []
    for p in pts:
        if not out or abs(p[0] - out[-1][0]) > 1e-9 or abs(p[1] - out[-1][1]) > 1e-9:
            out.append(p)
    if closed and len(out) > 1 and abs(out[0][0] - out[-1][0]) < 1e-9 and abs(out[0][1] - out[-1][1]) < 1e-9:
        out.pop()
    return out


class Path:
    """A set of closed contours. Solid contours are stored with positive area, holes negative,
    so overlapping solids add up (a union) and a hole cuts its solid."""

    def __init__(self, contours=None):
        self.contours = contours if contours is not None else []

    def add(self, pts, hole=False):
        pts = dedupe(pts, True)
        if len(pts) < 3:
            return self
        a = signed_area(pts)
        if (a < 0) != hole:
            pts = pts[::-1]
        self.contours.append(pts)
        return self

    def __add__(self, other):
        return Path(self.contours + other.contours)

    def map(self, f):
        return Path([[f(x, y) for x, y in c] for c in self.contours])

    def affine(self, m):
        a, b, c, d, e, f = m
        flip = a * d - b * c < 0  # a mirror turns contours round: keep solids solid
        out = []
        for cnt in self.contours:
            pts = [(a * x + c * y + e, b * x + d * y + f) for x, y in cnt]
            out.append(pts[::-1] if flip else pts)
        return Path(out)

    def bounds(self):
        xs = [p[0] for c in self.contours for p in c]
        ys = [p[1] for c in self.contours for p in c]
        return min(xs), min(ys), max(xs), max(ys)


# Affine matrices as (a, b, c, d, e, f): x' = a x + c y + e, y' = b x + d y + f.
IDENTITY = (1.0, 0.0, 0.0, 1.0, 0.0, 0.0)


def mat_mul(m, n):
    """m after n."""
    a, b, c, d, e, f = m
    A, B, C, D, E, F = n
    return (a * A + c * B, b * A + d * B, a * C + c * D, b * C + d * D, a * E + c * F + e, b * E + d * F + f)


def translate(tx, ty):
    return (1.0, 0.0, 0.0, 1.0, tx, ty)


def scale(sx, sy=None):
    return (sx, 0.0, 0.0, sx if sy is None else sy, 0.0, 0.0)


def rotate(deg, cx=0.0, cy=0.0):
    r = math.radians(deg)
    co, si = math.cos(r), math.sin(r)
    return mat_mul(translate(cx, cy), mat_mul((co, si, -si, co, 0.0, 0.0), translate(-cx, -cy)))


def segments_for(length, step=1.2, minimum=6):
    return max(minimum, int(math.ceil(length / step)))


def arc_points(cx, cy, rx, ry, a0, a1, n=None):
    """Points along an elliptic arc, angles in degrees, y down (increasing angle turns clockwise)."""
    if n is None:
        n = segments_for(abs(math.radians(a1 - a0)) * max(rx, ry), 1.0, 8)
    out = []
    for i in range(n + 1):
        t = math.radians(a0 + (a1 - a0) * i / n)
        out.append((cx + rx * math.cos(t), cy + ry * math.sin(t)))
    return out


def rect(x, y, w, h):
    return Path().add([(x, y), (x + w, y), (x + w, y + h), (x, y + h)])


def rrect_points(x, y, w, h, r):
    if isinstance(r, (int, float)):
        r = (r, r, r, r)
    tl, tr, br, bl = (min(v, w / 2, h / 2) for v in r)
    pts = []
    pts += arc_points(x + w - tr, y + tr, tr, tr, -90, 0) if tr > 0 else [(x + w, y)]
    pts += arc_points(x + w - br, y + h - br, br, br, 0, 90) if br > 0 else [(x + w, y + h)]
    pts += arc_points(x + bl, y + h - bl, bl, bl, 90, 180) if bl > 0 else [(x, y + h)]
    pts += arc_points(x + tl, y + tl, tl, tl, 180, 270) if tl > 0 else [(x, y)]
    return pts


def rrect(x, y, w, h, r):
    return Path().add(rrect_points(x, y, w, h, r))


def ellipse_points(cx, cy, rx, ry):
    pts = arc_points(cx, cy, rx, ry, 0, 360)
    return pts[:-1]


def circle(cx, cy, r):
    return Path().add(ellipse_points(cx, cy, r, r))


def ring(cx, cy, r_out, r_in):
    return Path().add(ellipse_points(cx, cy, r_out, r_out)).add(ellipse_points(cx, cy, r_in, r_in), hole=True)


def polygon(pts):
    return Path().add(list(pts))


def star_points(cx, cy, r_out, r_in, points, start_deg=-90.0):
    pts = []
    for i in range(points * 2):
        r = r_out if i % 2 == 0 else r_in
        t = math.radians(start_deg + 180.0 * i / points)
        pts.append((cx + r * math.cos(t), cy + r * math.sin(t)))
    return pts


class Pen:
    """Builds one contour from lines and Bezier curves."""

    def __init__(self, x, y):
        self.pts = [(x, y)]

    def line(self, x, y):
        self.pts.append((x, y))
        return self

    def cubic(self, c1x, c1y, c2x, c2y, x, y):
        x0, y0 = self.pts[-1]
        length = math.hypot(c1x - x0, c1y - y0) + math.hypot(c2x - c1x, c2y - c1y) + math.hypot(x - c2x, y - c2y)
        n = segments_for(length, 1.5, 8)
        for i in range(1, n + 1):
            t = i / n
            u = 1 - t
            a, b, c, d = u * u * u, 3 * u * u * t, 3 * u * t * t, t * t * t
            self.pts.append((a * x0 + b * c1x + c * c2x + d * x, a * y0 + b * c1y + c * c2y + d * y))
        return self

    def path(self, hole=False):
        return Path().add(self.pts, hole)


def _offset_run(pts, h):
    """Outline of a smooth open run of a polyline stroked with half-width h (miter normals)."""
    n = len(pts)
    normals = []
    for i in range(n - 1):
        dx, dy = pts[i + 1][0] - pts[i][0], pts[i + 1][1] - pts[i][1]
        ln = math.hypot(dx, dy)
        normals.append((-dy / ln, dx / ln))
    left, right = [], []
    for i in range(n):
        if i == 0:
            nx, ny = normals[0]
        elif i == n - 1:
            nx, ny = normals[-1]
        else:
            ax, ay = normals[i - 1]
            bx, by = normals[i]
            mx, my = ax + bx, ay + by
            ml = math.hypot(mx, my)
            mx, my = mx / ml, my / ml
            k = 1.0 / max(0.5, mx * ax + my * ay)
            nx, ny = mx * k, my * k
        x, y = pts[i]
        left.append((x + nx * h, y + ny * h))
        right.append((x - nx * h, y - ny * h))
    return left + right[::-1]


def _turn(p0, p1, p2):
    a = math.atan2(p1[1] - p0[1], p1[0] - p0[0])
    b = math.atan2(p2[1] - p1[1], p2[0] - p1[0])
    d = abs(b - a) % (2 * math.pi)
    return min(d, 2 * math.pi - d)


def stroke(pts, width, closed=False, cap="round", corner_deg=35.0):
    """The area covered by a pen of the given width drawn along pts (round joins at corners)."""
    pts = dedupe(pts, closed)
    h = width / 2.0
    out = Path()
    n = len(pts)
    if n < 2:
        if n == 1:
            out.add(ellipse_points(pts[0][0], pts[0][1], h, h))
        return out
    limit = math.radians(corner_deg)
    if closed:
        corners = [i for i in range(n) if _turn(pts[i - 1], pts[i], pts[(i + 1) % n]) > limit]
        if not corners:
            ring_pts = pts + [pts[0], pts[1]]
            outline = _offset_run(ring_pts, h)
            m = len(ring_pts)
            a = outline[1:m - 1]
            b = outline[m + 1:2 * m - 1]
            if abs(signed_area(a)) < abs(signed_area(b)):
                a, b = b, a
            out.add(a)
            out.add(b, hole=True)
            return out
        runs = []
        for k, ci in enumerate(corners):
            cj = corners[(k + 1) % len(corners)]
            run = [pts[ci]]
            i = ci
            while True:
                i = (i + 1) % n
                run.append(pts[i])
                if i == cj:
                    break
            runs.append(run)
        for ci in corners:
            out.add(ellipse_points(pts[ci][0], pts[ci][1], h, h))
    else:
        corners = [i for i in range(1, n - 1) if _turn(pts[i - 1], pts[i], pts[i + 1]) > limit]
        cuts = [0] + corners + [n - 1]
        runs = [pts[cuts[k]:cuts[k + 1] + 1] for k in range(len(cuts) - 1)]
        for ci in corners:
            out.add(ellipse_points(pts[ci][0], pts[ci][1], h, h))
        if cap == "round":
            out.add(ellipse_points(pts[0][0], pts[0][1], h, h))
            out.add(ellipse_points(pts[-1][0], pts[-1][1], h, h))
    for run in runs:
        if len(run) >= 2:
            out.add(_offset_run(run, h))
    return out


def dilate(path, amount):
    """The path grown by amount on every side (rounded corners): used to cut gaps between parts."""
    grown = Path(list(path.contours))
    for c in path.contours:
        grown = grown + stroke(c, 2 * amount, closed=True)
    return grown


# ----------------------------------------------------------------------------- rasteriser


def _accumulate_line(acc, stride, w, h, x0, y0, x1, y1):
    """Adds the signed area a polygon edge contributes to each pixel (exact coverage)."""
    if y0 == y1:
        return
    # A solid contour (positive shoelace area, y down) adds +1 winding inside.
    if y0 < y1:
        d = -1.0
    else:
        d = 1.0
        x0, y0, x1, y1 = x1, y1, x0, y0
    dxdy = (x1 - x0) / (y1 - y0)
    x = x0
    if y0 < 0:
        x -= y0 * dxdy
        ys = 0
    else:
        ys = int(y0)
    ye = min(h, int(math.ceil(y1)))
    floor = math.floor
    ceil = math.ceil
    for y in range(ys, ye):
        ls = y * stride
        dy = min(y + 1.0, y1) - max(float(y), y0)
        xn = x + dxdy * dy
        dd = dy * d
        if x < xn:
            xa, xb = x, xn
        else:
            xa, xb = xn, x
        xaf = floor(xa)
        xai = int(xaf)
        xbc = ceil(xb)
        xbi = int(xbc)
        if xbi <= xai + 1:
            xmf = 0.5 * (x + xn) - xaf
            acc[ls + xai] += dd - dd * xmf
            acc[ls + xai + 1] += dd * xmf
        else:
            s = 1.0 / (xb - xa)
            x0f = xa - xaf
            a0 = 0.5 * s * (1.0 - x0f) * (1.0 - x0f)
            x1f = xb - xbc + 1.0
            am = 0.5 * s * x1f * x1f
            acc[ls + xai] += dd * a0
            if xbi == xai + 2:
                acc[ls + xai + 1] += dd * (1.0 - a0 - am)
            else:
                a1 = s * (1.5 - x0f)
                acc[ls + xai + 1] += dd * (a1 - a0)
                ds = dd * s
                for xi in range(ls + xai + 2, ls + xbi - 1):
                    acc[xi] += ds
                a2 = a1 + (xbi - xai - 3) * s
                acc[ls + xbi - 1] += dd * (1.0 - a2 - am)
            acc[ls + xbi] += dd * am
        x = xn


def _clip_x(ax, ay, bx, by, w):
    """Splits an edge where it leaves [0, w] horizontally and pins the outside parts to the border
    (an edge beyond a border only matters through the winding it adds inside)."""
    ts = [0.0, 1.0]
    dx = bx - ax
    if dx != 0.0:
        for edge in (0.0, float(w)):
            t = (edge - ax) / dx
            if 0.0 < t < 1.0:
                ts.append(t)
    ts.sort()
    out = []
    for i in range(len(ts) - 1):
        t0, t1 = ts[i], ts[i + 1]
        p0x = min(max(ax + dx * t0, 0.0), w)
        p1x = min(max(ax + dx * t1, 0.0), w)
        out.append((p0x, ay + (by - ay) * t0, p1x, ay + (by - ay) * t1))
    return out


class Coverage:
    """Per-pixel coverage (0..1) of a path over a box of the canvas."""

    __slots__ = ("x0", "y0", "w", "h", "rows")

    def __init__(self, x0, y0, w, h, rows):
        self.x0, self.y0, self.w, self.h, self.rows = x0, y0, w, h, rows


def rasterise(path, width, height):
    if not path.contours:
        return None
    minx, miny, maxx, maxy = path.bounds()
    x0 = max(0, int(math.floor(minx)))
    y0 = max(0, int(math.floor(miny)))
    x1 = min(width, int(math.ceil(maxx)) + 1)
    y1 = min(height, int(math.ceil(maxy)) + 1)
    if x1 <= x0 or y1 <= y0:
        return None
    bw, bh = x1 - x0, y1 - y0
    stride = bw + 2
    acc = [0.0] * (stride * bh)
    needs_clip = minx < x0 or maxx > x1
    for c in path.contours:
        prev = c[-1]
        for p in c:
            ax, ay, bx, by = prev[0] - x0, prev[1] - y0, p[0] - x0, p[1] - y0
            prev = p
            if needs_clip and (min(ax, bx) < 0 or max(ax, bx) > bw):
                for seg in _clip_x(ax, ay, bx, by, bw):
                    _accumulate_line(acc, stride, bw, bh, *seg)
            else:
                _accumulate_line(acc, stride, bw, bh, ax, ay, bx, by)
    rows = []
    for j in range(bh):
        s = j * stride
        rows.append([(1.0 if v > 1.0 else (v if v > 0.0 else 0.0)) for v in accumulate(acc[s:s + bw])])
    return Coverage(x0, y0, bw, bh, rows)


def intersect(a, b):
    """Coverage of both (the product), over the common box."""
    if a is None or b is None:
        return None
    x0, y0 = max(a.x0, b.x0), max(a.y0, b.y0)
    x1, y1 = min(a.x0 + a.w, b.x0 + b.w), min(a.y0 + a.h, b.y0 + b.h)
    if x1 <= x0 or y1 <= y0:
        return None
    rows = []
    for y in range(y0, y1):
        ra = a.rows[y - a.y0][x0 - a.x0:x1 - a.x0]
        rb = b.rows[y - b.y0][x0 - b.x0:x1 - b.x0]
        rows.append([p * q for p, q in zip(ra, rb)])
    return Coverage(x0, y0, x1 - x0, y1 - y0, rows)


# ----------------------------------------------------------------------------- canvas


class Canvas:
    """Premultiplied RGBA in four float planes; an affine transform applies to every fill."""

    def __init__(self, width, height):
        self.w, self.h = width, height
        n = width * height
        self.planes = [[0.0] * n for _ in range(4)]
        self.m = IDENTITY
        self.warp = None  # an optional point function applied after the affine transform
        self.base = IDENTITY  # drawing units to pixels, after the warp (a picture rendered at a larger size)
        self._stack = []

    # transforms
    def push(self, m):
        self._stack.append(self.m)
        self.m = mat_mul(self.m, m)

    def pop(self):
        self.m = self._stack.pop()

    def _place(self, path):
        placed = path if self.m == IDENTITY else path.affine(self.m)
        placed = placed if self.warp is None else placed.map(self.warp)
        return placed if self.base == IDENTITY else placed.affine(self.base)

    def coverage(self, path):
        return rasterise(self._place(path), self.w, self.h)

    def fill(self, path, paint, clip=None, mode="over"):
        """Fills path with a colour (r, g, b, a) or a function (x, y) -> colour in canvas pixels.
        clip: a path (or list of paths) the fill is limited to. mode 'erase' cuts the canvas away."""
        cov = self.coverage(path)
        if clip is not None:
            for c in clip if isinstance(clip, list) else [clip]:
                cov = intersect(cov, self.coverage(c))
        if cov is not None:
            self.blend(cov, paint, mode)

    def erase(self, path, amount=1.0):
        self.fill(path, (0.0, 0.0, 0.0, amount), mode="erase")

    def blend(self, cov, paint, mode="over"):
        R, G, B, A = self.planes
        W = self.w
        for j, row in enumerate(cov.rows):
            y = cov.y0 + j
            s = y * W + cov.x0
            e = s + cov.w
            if mode == "erase":
                ea = paint[3]
                keep = [1.0 - ea * c for c in row]
                for P in self.planes:
                    P[s:e] = [p * k for p, k in zip(P[s:e], keep)]
                continue
            if callable(paint):
                cols = [paint(cov.x0 + i + 0.5, y + 0.5) for i in range(cov.w)]
                al = [col[3] * c for col, c in zip(cols, row)]
                for ch, P in enumerate((R, G, B)):
                    P[s:e] = [col[ch] * a + p * (1.0 - a) for col, a, p in zip(cols, al, P[s:e])]
                A[s:e] = [a + p * (1.0 - a) for a, p in zip(al, A[s:e])]
            else:
                cr, cg, cb, ca = paint
                al = [ca * c for c in row]
                R[s:e] = [cr * a + p * (1.0 - a) for a, p in zip(al, R[s:e])]
                G[s:e] = [cg * a + p * (1.0 - a) for a, p in zip(al, G[s:e])]
                B[s:e] = [cb * a + p * (1.0 - a) for a, p in zip(al, B[s:e])]
                A[s:e] = [a + p * (1.0 - a) for a, p in zip(al, A[s:e])]

    def draw(self, other, x=0, y=0, opacity=1.0):
        """Composites another canvas of at most the same size over this one at (x, y)."""
        for j in range(other.h):
            ty = y + j
            if ty < 0 or ty >= self.h:
                continue
            i0 = max(0, -x)
            i1 = min(other.w, self.w - x)
            if i1 <= i0:
                continue
            so, eo = j * other.w + i0, j * other.w + i1
            s, e = ty * self.w + x + i0, ty * self.w + x + i1
            oa = [a * opacity for a in other.planes[3][so:eo]]
            for ch in range(4):
                src = other.planes[ch][so:eo]
                dst = self.planes[ch][s:e]
                self.planes[ch][s:e] = [c * opacity + d * (1.0 - a) for c, d, a in zip(src, dst, oa)]

    def rgba_bytes(self):
        """Straight (not premultiplied) 8-bit RGBA, row by row."""
        R, G, B, A = self.planes
        alpha = [a if a < 1.0 else 1.0 for a in A]
        inv = [255.0 / a if a > 0.0 else 0.0 for a in alpha]
        out = bytearray(self.w * self.h * 4)
        for ch, P in enumerate((R, G, B)):
            out[ch::4] = bytes([min(255, int(p * k + 0.5)) for p, k in zip(P, inv)])
        out[3::4] = bytes([int(a * 255.0 + 0.5) for a in alpha])
        return bytes(out)


# ----------------------------------------------------------------------------- PNG


def _chunk(kind, data):
    body = kind + data
    return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)


def png_bytes(width, height, rgba):
    """An 8-bit RGBA PNG (no row filter; zlib does the work)."""
    stride = width * 4
    raw = bytearray()
    for y in range(height):
        raw.append(0)
        raw += rgba[y * stride:(y + 1) * stride]
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return (b"\x89PNG\r\n\x1a\n" + _chunk(b"IHDR", header)
            + _chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + _chunk(b"IEND", b""))


def save(canvas, path):
    with open(path, "wb") as f:
        f.write(png_bytes(canvas.w, canvas.h, canvas.rgba_bytes()))


# ----------------------------------------------------------------------------- the spy
# All spy parts are drawn in a 512 x 512 design box; callers place them with a transform.


def spy_crown():
    return (Pen(152, 200)
            .cubic(150, 160, 156, 122, 166, 100)
            .cubic(176, 78, 222, 66, 256, 90)
            .cubic(290, 66, 336, 78, 346, 100)
            .cubic(356, 122, 362, 160, 360, 200)
            .path())


def spy_band():
    """The hat band: the crown between two curved lines."""
    top = [(x, 160 + 4 * (1 - ((x - 256) / 110.0) ** 2)) for x in range(140, 373, 4)]
    bottom = [(x, 196 + 6 * (1 - ((x - 256) / 110.0) ** 2)) for x in range(372, 139, -4)]
    return polygon(top + bottom)


def spy_brim(tips=0.0):
    """A tapering brim curving down at the front; tips > 0 curls the ends up."""
    pts_top, pts_bottom = [], []
    n = 80
    for i in range(n + 1):
        u = -1.0 + 2.0 * i / n
        x = 256 + 170 * u
        yc = 202 + 10 * (1 - u * u) - tips * u ** 8
        t = 10 + 22 * (1 - u * u) ** 0.6
        pts_top.append((x, yc - t * 0.55))
        pts_bottom.append((x, yc + t * 0.45))
    return polygon(pts_top + pts_bottom[::-1])


def spy_head():
    return (Pen(256, 158)
            .cubic(318, 158, 352, 204, 352, 262)
            .cubic(352, 326, 314, 376, 256, 378)
            .cubic(198, 376, 160, 326, 160, 262)
            .cubic(160, 204, 194, 158, 256, 158)
            .path())


LENS_L = (212, 262)
LENS_R = (300, 262)
LENS_R0 = 38


def spy_lenses(r=LENS_R0):
    return circle(LENS_L[0], LENS_L[1], r) + circle(LENS_R[0], LENS_R[1], r)


def spy_bridge(width=12):
    return stroke(arc_points(256, 268, 20, 16, 200, 340), width)


def spy_glints(r=LENS_R0):
    out = Path()
    for cx, cy in (LENS_L, LENS_R):
        out = out + stroke(arc_points(cx, cy, r * 0.62, r * 0.62, 200, 250), r * 0.16)
    return out


def spy_shoulders():
    return (Pen(168, 402).line(256, 390).line(344, 402)
            .cubic(404, 412, 438, 436, 440, 468)
            .cubic(441, 482, 432, 490, 418, 490)
            .line(94, 490)
            .cubic(80, 490, 71, 482, 72, 468)
            .cubic(74, 436, 108, 412, 168, 402)
            .path())


def spy_collar(side):
    """An upturned coat collar flap; side -1 left, +1 right (mirrored)."""
    pts = (Pen(256, 462)
           .cubic(240, 420, 216, 388, 200, 366)
           .cubic(186, 348, 174, 328, 164, 306)
           .cubic(146, 344, 128, 392, 122, 432)
           .cubic(170, 444, 214, 456, 256, 462)
           .path()).contours[0]
    if side > 0:
        pts = [(512 - x, y) for x, y in pts]
    return polygon(pts)


def spy_collars():
    return spy_collar(-1) + spy_collar(1)


def spy_shirt():
    return polygon([(256, 470), (200, 380), (312, 380)])


def spy_tie():
    return (Pen(256, 388).line(270, 398).line(264, 410).line(274, 446).line(256, 466)
            .line(238, 446).line(248, 410).line(242, 398).path())


def draw_spy_logo(cv, m, gap=9.0, face_outline=None):
    """The logo figure: amber hat and coat, off-white face, dark round glasses; with an outline colour the
    face is ringed in it, so it still reads on an off-white card."""
    cv.push(m)
    hat = spy_crown() + spy_brim(6)
    cv.fill(spy_shoulders(), AMBER)
    cv.erase(dilate(spy_head(), gap))
    cv.fill(spy_shirt(), CARD)
    cv.fill(spy_tie(), INK)
    cv.erase(dilate(spy_head(), gap))
    cv.fill(spy_head(), CARD)
    if face_outline is not None:
        cv.fill(stroke(spy_head().contours[0], 12, closed=True), face_outline)
    cv.erase(dilate(spy_collars(), gap))
    cv.fill(spy_collars(), AMBER)
    cv.erase(dilate(hat, gap))
    cv.fill(spy_crown(), AMBER)
    cv.fill(spy_band(), INK, clip=spy_crown())
    cv.fill(spy_brim(6), AMBER)
    cv.fill(spy_bridge(), INK)
    cv.fill(spy_lenses(), INK)
    cv.fill(spy_glints(), with_alpha(CARD, 0.55))
    cv.pop()


def sprite_logo():
    cv = Canvas(512, 512)
    draw_spy_logo(cv, translate(0, -12))
    return cv


def sprite_card_emblem():
    """The logo as it sits on the prompt face of the card: the face ringed, as the card is off-white too."""
    cv = Canvas(512, 512)
    draw_spy_logo(cv, translate(0, -12), face_outline=INK)
    return cv


def draw_spy_bold(cv, m, body=INK, light=CARD, gap=10.0, filled_lenses=True, face=None):
    """The spy as one bold silhouette (hat, glasses, upturned collar) for coloured grounds; with a face
    colour the head is that colour inside a bold outline and the glasses are dark on it."""
    cv.push(m)
    hat = spy_crown() + spy_brim(6)
    cv.fill(spy_shoulders(), body)
    cv.erase(dilate(spy_shirt(), gap))
    cv.fill(spy_shirt(), light)
    cv.fill(spy_tie(), body)
    cv.erase(dilate(spy_head(), gap))
    if face is not None:
        cv.fill(spy_head(), face)
        cv.fill(stroke(spy_head().contours[0], 16, closed=True), body)
    else:
        cv.fill(spy_head(), body)
    cv.erase(dilate(spy_collars(), gap))
    cv.fill(spy_collars(), body)
    cv.erase(dilate(hat, gap))
    cv.fill(spy_crown(), body)
    cv.fill(spy_band(), BLACK, clip=spy_crown(), mode="erase")
    cv.fill(spy_brim(6), body)
    if face is not None:
        cv.fill(spy_bridge(14), body)
        cv.fill(spy_lenses(40), body)
        cv.fill(spy_glints(30), with_alpha(light, 0.7))
    elif filled_lenses:
        cv.fill(spy_bridge(14), light)
        cv.fill(spy_lenses(40), light)
        cv.fill(spy_glints(30), with_alpha(body, 0.35))
    else:
        cv.fill(spy_bridge(14), light)
        cv.fill(spy_lenses(42), light)
        cv.fill(spy_lenses(32), body)
        cv.fill(spy_glints(32), with_alpha(light, 0.7))
    cv.pop()


def sprite_spy_face():
    cv = Canvas(512, 512)
    draw_spy_bold(cv, translate(0, -12), face=mix(CARD, INK, 0.06))
    return cv


def sprite_spy_emblem():
    """The small mark on the spy's card: the bold spy in the accent colour, no bigger than a word's
    letters, so the card reads like any other from across the table."""
    cv = Canvas(256, 256)
    draw_spy_bold(cv, mat_mul(scale(0.5), translate(0, -12)), body=INK, light=CARD, face=mix(CARD, INK, 0.06))
    return cv


def smoothstep(e0, e1, x):
    t = min(1.0, max(0.0, (x - e0) / (e1 - e0)))
    return t * t * (3.0 - 2.0 * t)


def sprite_card_back():
    """One seamless tile of the prompt face's diamond lattice: the scene repeats it over the card, so the
    diamonds keep their shape on a card of any size; the card's frame is drawn by the scene."""
    size = 128
    cv = Canvas(size, size)
    colour = with_alpha(CARD_SHADE_DARK, 0.85)
    lattice = Path()
    # Lines x + y = 64 and x - y = 64, modulo the tile: continuous across its edges.
    for c in (64 - 256, 64 - 128, 64, 64 + 128, 64 + 256):
        lattice = lattice + stroke([(c + 400, -400), (c - 400, 400)], 3.0, cap="butt")
        lattice = lattice + stroke([(c - 400, -400), (c + 400, 400)], 3.0, cap="butt")
    cv.fill(lattice, colour, clip=rect(0, 0, size, size))
    # A small diamond at the centre of each cell of the lattice (the tile's corners and centre meet there).
    for cx, cy in ((0, 0), (size, 0), (0, size), (size, size), (size / 2, size / 2)):
        cv.fill(polygon([(cx, cy - 9), (cx + 9, cy), (cx, cy + 9), (cx - 9, cy)]), with_alpha(CARD_SHADE_DARK, 0.6),
                clip=rect(0, 0, size, size))
    return cv


def sprite_flag_az():
    """Three equal bands; crescent and eight-pointed star built by the official proportions of the
    flag's height H: crescent circles of diameters 0.3 H and 0.25 H (the small one 1/60 H left of the
    centre, the big one touching the left of a 0.4 H x 0.3 H box), star circles 1/6 H and 1/12 H."""
    w, h = 240, 160
    cv = Canvas(w, h)
    shape = rrect(0, 0, w, h, 12)
    band = h / 3.0
    cv.fill(shape, hex_colour("#00B5E2"))
    cv.fill(rect(-1, band, w + 2, h), hex_colour("#EF3340"), clip=shape)
    cv.fill(rect(-1, 2 * band, w + 2, h), hex_colour("#509E2F"), clip=shape)
    cx, cy = w / 2.0, h / 2.0
    big = 0.15 * h
    small = 0.125 * h
    big_x = cx - 0.2 * h + big
    small_x = cx - h / 60.0
    crescent = Path().add(ellipse_points(big_x, cy, big, big))
    cut = circle(small_x, cy, small)
    moon = Canvas(w, h)
    moon.fill(crescent, WHITE)
    moon.erase(cut)
    cv.draw(moon)
    star_r = h / 12.0
    star_x = cx + 0.2 * h - star_r
    cv.fill(polygon(star_points(star_x, cy, star_r, h / 24.0, 8)), WHITE)
    cv.fill(stroke(rrect_points(0.75, 0.75, w - 1.5, h - 1.5, 11.25), 1.5, closed=True), with_alpha(INK, 0.18))
    return cv


def sprite_flag_uk():
    """The Union Flag, widths in units of a thirtieth of the height: St George's cross 6 with white
    borders of 2, St Andrew's white saltire 6, St Patrick's red saltire 2 lying on the anticlockwise
    side of each arm's centre line (broad white uppermost at the hoist)."""
    w, h = 240, 160
    u = h / 30.0
    cv = Canvas(w, h)
    shape = rrect(0, 0, w, h, 12)
    blue, red = hex_colour("#012169"), hex_colour("#C8102E")
    cx, cy = w / 2.0, h / 2.0
    cv.fill(shape, blue)
    corners = [(0.0, 0.0), (w, 0.0), (w, h), (0.0, h)]
    ext = 1.2
    white_saltire = Path()
    for x, y in ((0.0, 0.0), (w, 0.0)):
        dx, dy = (w - 2 * x) * ext, (h - 2 * y) * ext
        white_saltire = white_saltire + stroke([(cx - dx / 2, cy - dy / 2), (cx + dx / 2, cy + dy / 2)], 6 * u,
                                               cap="butt")
    cv.fill(white_saltire, WHITE, clip=shape)
    red_saltire = Path()
    for kx, ky in corners:
        dx, dy = kx - cx, ky - cy
        ln = math.hypot(dx, dy)
        dx, dy = dx / ln, dy / ln
        nx, ny = dy, -dx  # the anticlockwise side of this arm
        far = ln * 1.3
        red_saltire.add([(cx, cy), (cx + dx * far, cy + dy * far),
                         (cx + dx * far + nx * 2 * u, cy + dy * far + ny * 2 * u), (cx + nx * 2 * u, cy + ny * 2 * u)])
    cv.fill(red_saltire, red, clip=shape)
    cv.fill(rect(cx - 5 * u, -1, 10 * u, h + 2) + rect(-1, cy - 5 * u, w + 2, 10 * u), WHITE, clip=shape)
    cv.fill(rect(cx - 3 * u, -1, 6 * u, h + 2) + rect(-1, cy - 3 * u, w + 2, 6 * u), red, clip=shape)
    cv.fill(stroke(rrect_points(0.75, 0.75, w - 1.5, h - 1.5, 11.25), 1.5, closed=True), with_alpha(INK, 0.18))
    return cv


def hat_and_glasses(cv, m, colour, gap=18.0):
    """The spy's mark alone: hat over round glasses, one colour."""
    cv.push(m)
    cv.fill((spy_lenses(40) + spy_bridge(16)).affine(translate(0, 14)), colour)
    hat = spy_crown() + spy_brim(6)
    cv.erase(dilate(hat, gap))
    cv.fill(spy_crown(), colour)
    cv.fill(spy_band(), BLACK, clip=spy_crown(), mode="erase")
    cv.fill(spy_brim(6), colour)
    cv.pop()


def sprite_icon_0():
    size = 96
    cv = Canvas(size, size)
    # the mark spans x 86..426, y 66..316 of the design box
    k = size * 0.9 / 340.0
    hat_and_glasses(cv, mat_mul(translate(size / 2, size / 2), mat_mul(scale(k), translate(-256, -191))), WHITE)
    return cv


def app_tile(size):
    """The logo on an ink-blue rounded square with a soft light in the middle."""
    cv = Canvas(size, size)
    inner = mix(INK_BLUE, INK_BLUE_LIGHT, 0.55)

    def glow(x, y):
        d = math.hypot(x - size * 0.5, y - size * 0.42) / (size * 0.75)
        return mix(inner, INK_BLUE, smoothstep(0.0, 1.0, d))

    cv.fill(rrect(0, 0, size, size, size * 0.22), glow)
    k = size / 512.0 * 0.88
    draw_spy_logo(cv, mat_mul(translate(size / 2, size / 2), mat_mul(scale(k), translate(-256, -262))), gap=11.0)
    return cv


def sprite_icon_1():
    return app_tile(256)


def sprite_app_icon():
    return app_tile(256)


def sprite_btn_back():
    cv = Canvas(96, 96)
    cv.fill(stroke([(57, 22), (31, 48), (57, 74)], 11, corner_deg=20), CARD)
    return cv


def sprite_btn_info():
    cv = Canvas(96, 96)
    cv.fill(ring(48, 48, 42, 35), CARD)
    cv.fill(circle(48, 29, 6), CARD)
    cv.fill(rrect(42.5, 40, 11, 32, 5.5), CARD)
    return cv


def sprite_btn_globe():
    cv = Canvas(96, 96)
    r = 38.0
    inside = circle(48, 48, r - 1)
    lines = (stroke(ellipse_points(48, 48, 16, r - 2), 5.5, closed=True)
             + stroke([(48, 4), (48, 92)], 5.5, cap="butt")
             + stroke([(4, 48), (92, 48)], 5.5, cap="butt")
             + stroke([(4, 27), (92, 27)], 5, cap="butt")
             + stroke([(4, 69), (92, 69)], 5, cap="butt"))
    cv.fill(lines, CARD, clip=inside)
    cv.fill(ring(48, 48, r + 3, r - 3.5), CARD)
    return cv


def sprite_vignette():
    """Black rising from clear in the middle to about 45 % at the corners."""
    w, h = 540, 960
    cv = Canvas(w, h)
    cx, cy = w / 2.0, h / 2.0
    dx2 = [((x + 0.5 - cx) / cx) ** 2 for x in range(w)]
    rows = []
    for y in range(h):
        dy2 = ((y + 0.5 - cy) / cy) ** 2
        rows.append([smoothstep(0.3, 1.0, math.sqrt((d + dy2) * 0.5)) for d in dx2])
    cv.blend(Coverage(0, 0, w, h, rows), with_alpha(BLACK, 0.45))
    return cv


# ----------------------------------------------------------------------------- rule pictures
# Drawn in 640 x 400 units, transparent, shown on the off-white page card. Each is rendered at every scale of
# RULE_SCALES (rule1.png at 640 x 400, rule1@2x.png at 1280 x 800, rule1@4x.png at 2560 x 1600), so the game
# draws the smallest that is not stretched where it is shown: from a small tall window up to a 4K screen.

RW, RH = 640, 400
RULE_SCALES = (1, 2, 4)
_rule_scale = 1


def rule_canvas():
    """A canvas for a rule picture at the scale being rendered, drawn on in 640 x 400 units."""
    cv = Canvas(RW * _rule_scale, RH * _rule_scale)
    cv.base = scale(_rule_scale)
    return cv


def at_rule_scale(make, factor):
    """The rule picture's maker, rendering at the given scale."""
    def made():
        global _rule_scale
        _rule_scale = factor
        try:
            return make()
        finally:
            _rule_scale = 1
    return made


def backdrop():
    """The soft darker off-white blob every rule picture stands on."""
    return (Pen(320, 22)
            .cubic(452, 18, 560, 66, 566, 196)
            .cubic(572, 318, 470, 382, 322, 380)
            .cubic(176, 378, 70, 330, 74, 204)
            .cubic(78, 78, 190, 26, 320, 22)
            .path())


def shadow(cv, path, dy=8.0, alpha=0.13):
    cv.fill(path.affine(translate(0, dy)), with_alpha(INK, alpha))


def bars(cx, y, widths, heights, gap, align="left", x=None):
    """Rounded bars standing in for lines of text."""
    out = Path()
    for wdt, hgt in zip(widths, heights):
        left = x if align == "left" else cx - wdt / 2.0
        out = out + rrect(left, y, wdt, hgt, hgt / 2.0)
        y += hgt + gap
    return out


def question_mark(cx, cy, size, width=None):
    """A question mark built from an arc, a stem and a dot; size is its full height."""
    r = size * 0.24
    w = width if width is not None else size * 0.15
    top = cy - size * 0.5 + r + w / 2
    pts = arc_points(cx, top, r, r, 195, 405)
    end = pts[-1]
    pts += [(cx + (end[0] - cx) * 0.3, end[1] + r * 0.45), (cx, top + r * 1.55)]
    stem = stroke(pts[:-1] + [(cx, top + r * 1.3), (cx, top + r * 1.75)], w, corner_deg=60)
    dot = circle(cx, cy + size * 0.5 - w * 0.62, w * 0.62)
    return stem + dot


def bubble(x, y, w, h, tail_x, tail_dir=1, r=None):
    """A speech bubble with a tail under it leaning towards tail_dir."""
    r = h / 2.0 if r is None else r
    body = rrect(x, y, w, h, r)
    tail = polygon([(tail_x - 12, y + h - 4), (tail_x + 12, y + h - 4), (tail_x + 14 * tail_dir, y + h + 22)])
    return body + tail


def person(cx, head_y, s=1.0):
    head = circle(cx, head_y, 25 * s)
    body = rrect(cx - 52 * s, head_y + 34 * s, 104 * s, 120 * s, (46 * s, 46 * s, 10 * s, 10 * s))
    return head, body


def cursor_arrow(x, y, s=1.0):
    pts = [(0, 0), (0, 40), (10, 31), (17, 46), (25, 42.5), (18, 28), (30, 28)]
    return polygon([(x + px * s, y + py * s) for px, py in pts])


def check_mark(cx, cy, s, width):
    return stroke([(cx - 0.42 * s, cy + 0.02 * s), (cx - 0.12 * s, cy + 0.3 * s), (cx + 0.45 * s, cy - 0.3 * s)],
                  width, corner_deg=20)


def sprite_rule1():
    """Choosing one of three categories: three cards, the middle one picked."""
    cv = rule_canvas()
    cv.fill(backdrop(), CARD_SHADE)
    x, w, h = 150, 340, 76
    for i, y in enumerate((62, 162, 262)):
        if i == 1:
            continue
        card = rrect(x, y, w, h, 22)
        shadow(cv, card, 6, 0.08)
        cv.fill(card, CARD_LIGHT)
        cv.fill(rrect(x + 18, y + 16, 44, 44, 14), with_alpha(INK_BLUE_LIGHT, 0.22))
        cv.fill(bars(0, y + 22, (150, 96), (14, 10), 10, x=x + 80), with_alpha(INK, 0.22))
    # the picked one: larger, amber, raised
    px, py, pw, ph = x - 16, 150, w + 32, 100
    card = rrect(px, py, pw, ph, 26)
    shadow(cv, card, 12, 0.16)
    cv.fill(card, AMBER)
    cv.fill(rrect(px + 22, py + 22, 56, 56, 17), INK)
    cv.fill(check_mark(px + 50, py + 50, 30, 7), AMBER)
    cv.fill(bars(0, py + 30, (170, 110), (16, 12), 12, x=px + 98), with_alpha(INK, 0.85))
    # the pointer clicking it, with a ripple
    tx, ty = px + pw - 58, py + ph - 34
    for r, a in ((34, 0.35), (22, 0.55)):
        cv.fill(ring(tx, ty, r, r - 5), with_alpha(CARD_LIGHT, a))
    arrow = cursor_arrow(tx, ty, 1.5)
    cv.fill(dilate(arrow, 5), CARD_LIGHT)
    cv.fill(arrow, INK)
    return cv


def minus_glyph(cx, cy, s, width):
    return stroke([(cx - s, cy), (cx + s, cy)], width)


def plus_glyph(cx, cy, s, width):
    return stroke([(cx - s, cy), (cx + s, cy)], width) + stroke([(cx, cy - s), (cx, cy + s)], width)


def stopwatch(cv, cx, cy, r, elapsed_deg):
    """A small clock: case, crown, the elapsed part of the dial in amber and one hand."""
    crown = rrect(cx - 12, cy - r - 22, 24, 16, 5) + rrect(cx - 5, cy - r - 10, 10, 14, 3)
    knob = rrect(cx - 7, cy - r - 4, 14, 12, 3).affine(rotate(45, cx, cy))
    case = circle(cx, cy, r)
    shadow(cv, case + crown, 8, 0.12)
    cv.fill(crown + knob, INK)
    cv.fill(case, INK)
    cv.fill(circle(cx, cy, r - 10), CARD_LIGHT)
    pie = [(cx, cy)] + arc_points(cx, cy, r - 18, r - 18, -90, -90 + elapsed_deg)
    cv.fill(polygon(pie), AMBER)
    for k in range(12):
        a = math.radians(k * 30)
        inner = r - 22 if k % 3 == 0 else r - 18
        ticks = stroke([(cx + math.cos(a) * inner, cy + math.sin(a) * inner),
                        (cx + math.cos(a) * (r - 14), cy + math.sin(a) * (r - 14))], 4 if k % 3 == 0 else 3)
        cv.fill(ticks, with_alpha(INK, 0.8))
    hand = math.radians(-90 + elapsed_deg)
    cv.fill(stroke([(cx, cy), (cx + math.cos(hand) * (r - 26), cy + math.sin(hand) * (r - 26))], 6), INK)
    cv.fill(circle(cx, cy, 7), INK)


def sprite_rule2():
    """Setting the rules: a panel with three minus/plus rows, and the round's clock."""
    cv = rule_canvas()
    cv.fill(backdrop(), CARD_SHADE)
    px, py, pw, ph = 100, 76, 336, 262
    panel = rrect(px, py, pw, ph, 30)
    shadow(cv, panel, 10, 0.14)
    cv.fill(panel, INK_BLUE)
    for i in range(3):
        y = py + 50 + i * 81
        cv.fill(rrect(px + 30, y - 9, 88 - i * 14, 18, 9), with_alpha(CARD, 0.45))
        bx = px + 158
        cv.fill(circle(bx, y, 24), INK_BLUE_LIGHT)
        cv.fill(minus_glyph(bx, y, 9, 6), CARD)
        cv.fill(rrect(bx + 34, y - 21, 58, 42, 14), with_alpha(CARD, 0.12))
        filled = (3, 1, 2)[i]
        for k in range(3):
            dot = circle(bx + 47 + k * 16, y, 5)
            cv.fill(dot, AMBER if k < filled else with_alpha(CARD, 0.3))
        cv.fill(circle(bx + 126, y, 24), AMBER)
        cv.fill(plus_glyph(bx + 126, y, 9, 6), INK)
    stopwatch(cv, 494, 112, 62, 250)
    return cv


def turned(cx, cy, deg, distance=700.0):
    """A point map showing a flat card (centred on the origin) turned about its vertical axis."""
    t = math.radians(deg)
    co, si = math.cos(t), math.sin(t)

    def f(x, y):
        k = distance / (distance + x * si)
        return (cx + x * co * k, cy + y * k)

    return f


def arrow_head(tip, direction_deg, size):
    a = math.radians(direction_deg)
    dx, dy = math.cos(a), math.sin(a)
    nx, ny = -dy, dx
    bx, by = tip[0] - dx * size, tip[1] - dy * size
    return polygon([(tip[0] + dx * size * 0.25, tip[1] + dy * size * 0.25),
                    (bx + nx * size * 0.7, by + ny * size * 0.7), (bx - nx * size * 0.7, by - ny * size * 0.7)])


def arrow(pts, width, head):
    """A stroked curve ending in a triangular head along its last direction."""
    (x0, y0), (x1, y1) = pts[-3], pts[-1]
    deg = math.degrees(math.atan2(y1 - y0, x1 - x0))
    a = math.radians(deg)
    trimmed = [p for p in pts if math.hypot(p[0] - x1, p[1] - y1) > head * 0.6] or pts[:1]
    return stroke(trimmed, width) + arrow_head((x1 + math.cos(a) * head * 0.1, y1 + math.sin(a) * head * 0.1), deg, head)


def sprite_rule3():
    """The card reveal: the word face, and a card turning over to the spy face, which looks like it."""
    cv = rule_canvas()
    cv.fill(backdrop(), CARD_SHADE)
    cw, ch = 176, 244
    # the word face, tilted a little to the left
    cv.push(rotate(-7, 218, 212))
    word = rrect(218 - cw / 2, 212 - ch / 2, cw, ch, 22)
    shadow(cv, word, 10, 0.14)
    cv.fill(word, CARD_LIGHT)
    cv.fill(stroke(rrect_points(218 - cw / 2 + 12, 212 - ch / 2 + 12, cw - 24, ch - 24, 14), 3, closed=True),
            with_alpha(AMBER, 0.8))
    cv.fill(bars(218, 188, (112, 68), (22, 12), 16, align="centre"), with_alpha(INK, 0.85))
    cv.pop()
    # the spy face, half turned towards the viewer: the same card, the spy's small mark over its text
    cv.warp = turned(430, 200, -38)
    spy_card = rrect(-cw / 2, -ch / 2, cw, ch, 22)
    shadow(cv, spy_card, 10, 0.14)
    cv.fill(spy_card.affine(translate(7, 0)), CARD_SHADE_DARK)
    cv.fill(spy_card, CARD_LIGHT)
    spy = rule_canvas()
    spy.warp = cv.warp
    draw_spy_bold(spy, mat_mul(translate(0, -38), mat_mul(scale(0.15), translate(-256, -262))), body=INK, light=CARD_LIGHT, gap=14.0)
    cv.draw(spy)
    cv.fill(bars(0, 12, (112,), (22,), 16, align="centre"), with_alpha(INK, 0.85))
    cv.fill(stroke(rrect_points(-cw / 2 + 12, -ch / 2 + 12, cw - 24, ch - 24, 14), 3, closed=True),
            with_alpha(AMBER, 0.8))
    cv.warp = None
    # the turning arrow between them
    cv.fill(arrow(arc_points(326, 128, 92, 52, 212, 322), 9, 22), AMBER)
    return cv


def outside(path, w=RW, h=RH):
    """Everything of the picture but the path (the path becomes a hole)."""
    out = Path().add([(-1, -1), (w + 1, -1), (w + 1, h + 1), (-1, h + 1)])
    for c in path.contours:
        out.add(c, hole=True)
    return out


def ellipsis_dots(cx, cy, r, gap):
    return circle(cx - gap, cy, r) + circle(cx, cy, r) + circle(cx + gap, cy, r)


def sprite_rule4():
    """Secrecy and questions: people asking each other, the spy hidden among them."""
    cv = rule_canvas()
    blob = backdrop()
    cv.fill(blob, CARD_SHADE)
    crowd = rule_canvas()
    # the spy, half hidden in the back row
    spy = rule_canvas()
    draw_spy_bold(spy, mat_mul(translate(320, 262), mat_mul(scale(0.36), translate(-256, -262))),
                  body=RED, light=CARD, gap=12.0)
    crowd.draw(spy)
    front = [(168, 262, INK_BLUE_LIGHT), (472, 262, INK_BLUE_LIGHT), (252, 282, INK_BLUE), (388, 282, INK_BLUE)]
    for x, y, colour in front:
        head, body = person(x, y, 1.0)
        crowd.erase(dilate(head + body, 7))
        crowd.fill(body, colour)
        crowd.fill(head, colour)
    crowd.erase(outside(blob))
    cv.draw(crowd)
    # questions over the people, the spy keeping quiet
    for x, y, colour, mark, tail in ((120, 112, CARD_LIGHT, AMBER, 1), (196, 56, AMBER, INK, 1),
                                     (396, 56, CARD_LIGHT, AMBER, -1), (476, 120, AMBER, INK, -1)):
        b = bubble(x, y, 64, 64, x + 32, tail, r=22)
        shadow(cv, b, 5, 0.08)
        cv.fill(b, colour)
        cv.fill(question_mark(x + 32, y + 32, 40), mark)
    b = bubble(290, 104, 60, 40, 312, 1, r=20)
    shadow(cv, b, 5, 0.08)
    cv.fill(b, CARD_LIGHT)
    cv.fill(ellipsis_dots(320, 124, 4.5, 13), RED)
    return cv


def raised_hand(cx, top, s=1.0, mirror=False, tilt=0.0):
    """An open hand raised to vote, with its forearm, as one shape (palm towards the viewer)."""
    parts = Path()
    fingers = ((-19, 10, 44), (-6.5, 0, 52), (6.5, 4, 48), (19, 16, 38))
    for fx, fy, fl in fingers:
        parts = parts + rrect(fx - 6, fy, 12, fl + 20, 6)
    parts = parts + rrect(-26, 40, 52, 58, (8, 8, 24, 24))
    parts = parts + rrect(-7.5, -40, 15, 48, 7.5).affine(mat_mul(translate(-19, 86), rotate(-34)))
    parts = parts + rrect(-17, 84, 34, 170, 10)
    m = mat_mul(translate(cx, top), mat_mul(rotate(tilt), scale(-s if mirror else s, s)))
    return parts.affine(m)


def sprite_rule5():
    """Finding the spy: the vote goes in with a tick over the red spy."""
    cv = rule_canvas()
    blob = backdrop()
    cv.fill(blob, CARD_SHADE)
    hands = rule_canvas()
    hands.fill(raised_hand(134, 132, 1.05, tilt=-7), INK_BLUE_LIGHT)
    hands.fill(raised_hand(506, 132, 1.05, mirror=True, tilt=7), INK_BLUE_LIGHT)
    hands.erase(outside(blob))
    cv.draw(hands)
    # the ballot box: lid, slot, the ballot going in, the front
    lid = polygon([(232, 226), (408, 226), (436, 252), (204, 252)])
    front = rrect(204, 250, 232, 120, (4, 4, 18, 18))
    shadow(cv, front, 8, 0.12)
    cv.fill(lid, INK_BLUE_LIGHT)
    cv.fill(rrect(262, 232, 116, 12, 6), INK)
    paper = rrect(270, 64, 100, 136 + 40, 12)
    cv.fill(paper, CARD_LIGHT, clip=rect(0, 0, RW, 238))
    cv.fill(stroke(rrect_points(270, 64, 100, 176, 12), 3, closed=True), with_alpha(INK, 0.15),
            clip=rect(0, 0, RW, 238))
    spy = rule_canvas()
    draw_spy_bold(spy, mat_mul(translate(320, 148), mat_mul(scale(0.22), translate(-256, -262))),
                  body=RED, light=CARD_LIGHT, gap=12.0)
    cv.draw(spy)
    cv.fill(front, INK_BLUE)
    cv.fill(rrect(290, 292, 60, 12, 6), with_alpha(CARD, 0.18))
    # the tick
    badge = circle(372, 84, 34)
    shadow(cv, badge, 5, 0.12)
    cv.fill(badge, AMBER)
    cv.fill(check_mark(372, 86, 38, 9), INK)
    return cv


SPRITES = [
    ("logo", sprite_logo),
    ("spy_face", sprite_spy_face),
    ("spy_emblem", sprite_spy_emblem),
    ("card_emblem", sprite_card_emblem),
    ("card_back", sprite_card_back),
    ("flag_az", sprite_flag_az),
    ("flag_uk", sprite_flag_uk),
    ("icon_0", sprite_icon_0),
    ("icon_1", sprite_icon_1),
    ("app_icon", sprite_app_icon),
    ("btn_back", sprite_btn_back),
    ("btn_info", sprite_btn_info),
    ("btn_globe", sprite_btn_globe),
    ("vignette", sprite_vignette),
] + [(name + ("" if factor == 1 else "@%dx" % factor), at_rule_scale(make, factor))
      for name, make in (("rule1", sprite_rule1), ("rule2", sprite_rule2), ("rule3", sprite_rule3),
                         ("rule4", sprite_rule4), ("rule5", sprite_rule5))
      for factor in RULE_SCALES]


def preview(canvas, background):
    """The sprite over a solid background, for looking at while drawing."""
    out = Canvas(canvas.w, canvas.h)
    out.fill(rect(0, 0, canvas.w, canvas.h), background)
    out.draw(canvas)
    return out


def main(argv):
    root = os.path.abspath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
    out_dir = os.path.join(root, "Assets", "Sprites")
    os.makedirs(out_dir, exist_ok=True)
    wanted = set(a for a in argv if not a.startswith("--"))
    preview_dir = None
    for a in argv:
        if a.startswith("--preview="):
            preview_dir = a.split("=", 1)[1]
            os.makedirs(preview_dir, exist_ok=True)
    start = time.perf_counter()
    for name, make in SPRITES:
        if wanted and name not in wanted:
            continue
        t0 = time.perf_counter()
        canvas = make()
        save(canvas, os.path.join(out_dir, name + ".png"))
        if preview_dir:
            for tag, bg in (("ink", INK_BLUE), ("card", CARD), ("red", RED)):
                save(preview(canvas, bg), os.path.join(preview_dir, "%s_%s.png" % (name, tag)))
        print("%-10s %4d x %-4d %6.2f s" % (name, canvas.w, canvas.h, time.perf_counter() - t0))
    print("total %.2f s" % (time.perf_counter() - start))


if __name__ == "__main__":
    main(sys.argv[1:])
