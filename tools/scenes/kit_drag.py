"""The kit gallery's drag-and-drop panels. "Bag": items in a scrolling bag, equipment slots that take only their
kind, and a bin. "Drag": a row of heroes rearranged by array drag, a swipe pad, and two map layers that scroll
together. content/Lua/Game/kit/bag.lua and drag.lua drive them; the panels only lay the parts out and name them."""
from scenekit import rect, stretch, img, text, node, ref, BTN, PANEL

DARK = (0.08, 0.09, 0.12, 1)
BG = (0.16, 0.18, 0.23, 1)
SOFT = (0.9, 0.92, 1, 1)
HEAD = (0.8, 0.85, 0.95, 1)
CELL = (0.22, 0.24, 0.3, 1)

# Item kinds are drag groups (bit numbers of the slots' masks): 1 weapon, 2 armour, 3 ring.
SLOTS = (("SlotWeapon", "武器 Weapon", 1 << 1), ("SlotArmor", "护甲 Armor", 1 << 2), ("SlotRing", "戒指 Ring", 1 << 3))


def table(*pairs):
    return {"type": "Ravo.UITable", "binds": [{"Name": n, "Widget": {"node": p}} for n, p in pairs]}


def across(h, y, left=24, right=24):
    """A strip across the panel's width, h tall, its top y below the panel's top."""
    return {"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1],
            "sizeDelta": [-(left + right), h], "anchoredPosition": [left, y]}


def part(a0, b0, a1, b1, l=0, b=0, r=0, t=0):
    """Anchored to a fraction of the parent on both axes, inset by l, b, r, t."""
    return {"type": "Engine.UI.UIRect", "anchorMin": [a0, b0], "anchorMax": [a1, b1], "pivot": [0.5, 0.5],
            "sizeDelta": [-(l + r), -(b + t)], "anchoredPosition": [(l - r) / 2, (b - t) / 2]}


def heading(name, s, y):
    return node(name, [across(32, y), text(s, 22, HEAD, "MiddleLeft")])


def drop_zone(name, label, mask, y, color=CELL):
    """An 88-unit square acceptor centred across its column at height fraction y, its name along the top."""
    return node(name, [rect(88, 88, (0.5, y)), img(color, BTN, "Sliced", ray=True),
                       {"type": "UIArrayDragAccept", "m_group": mask}],
                [node("Label", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1],
                                 "sizeDelta": [-4, 18], "anchoredPosition": [0, -2]}, text(label, 13, SOFT)])])


def draggable(name, w, h, label_size, accept=False):
    """An array-drag item (with accept, also a place to drop the others on): the scripts say what a drop does."""
    return node(name, [rect(w, h), img((1, 1, 1, 1), BTN, "Sliced", ray=True),
                       {"type": "UIArrayDrag"}, {"type": "RavoDrag.UIDragEventTarget"}]
                + ([{"type": "UIArrayDragAccept"}] if accept else []),
                [node("Label", [stretch(4, 2, 4, 2), text(name, label_size, (0.1, 0.1, 0.14, 1))])])


def ghost(path):
    """What follows the pointer during a drag: a see-through copy of an item's look."""
    return node("Ghost", [rect(72, 72), img((1, 1, 1, 0.75), BTN, "Sliced"), table(("label", path + "/Label"))],
                [node("Label", [stretch(4, 2, 4, 2), text("", 14, (0.1, 0.1, 0.14, 1))])])


def bag(area):
    P = area + "/Bag"
    S = P + "/Bag"
    T = P + "/Templates"
    return node("Bag", [stretch(), img(BG, PANEL, "Sliced"),
        table(("status", P + "/Status"), ("content", S + "/Viewport/Content"), ("cell", T + "/Cell"),
              ("item", T + "/Item"), ("ghost", T + "/Ghost"), ("slots", P + "/Slots"))], [
        heading("BagTitle", "背包 Bag: hold, then drag", -16),
        node("Status", [across(32, -52), text("", 20, SOFT, "MiddleLeft")]),
        node("Bag", [part(0, 0, 0.6, 1, 24, 24, 12, 96), img(DARK, PANEL, "Sliced", ray=True),
                     {"type": "Engine.UI.ScrollView", "content": ref(S + "/Viewport/Content", "Engine.UI.UIRect"),
                      "viewport": ref(S + "/Viewport", "Engine.UI.UIRect"), "horizontal": False, "vertical": True,
                      "movementType": "Elastic"}], [
            node("Viewport", [stretch(6, 6, 6, 6), {"type": "Engine.UI.RectMask"}], [
                node("Content", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1],
                                  "sizeDelta": [0, 0], "anchoredPosition": [0, 0]},
                                 {"type": "Engine.UI.GridLayoutGroup", "cellSize": [84, 84], "spacing": [8, 8],
                                  "padding": {"left": 6, "right": 6, "top": 6, "bottom": 6}},
                                 {"type": "Engine.UI.ContentSizeFitter", "verticalFit": "PreferredSize"}])])]),
        node("Slots", [part(0.6, 0, 1, 1, 12, 24, 24, 96)],
             [drop_zone(n, label, mask, 1 - (i + 0.5) / 4) for i, (n, label, mask) in enumerate(SLOTS)]
             + [drop_zone("Bin", "回收 Bin", 0, 0.125, color=(0.45, 0.14, 0.12, 1))]),
        node("Templates", [stretch()], [
            node("Cell", [rect(84, 84), img(CELL, BTN, "Sliced", ray=True), {"type": "UIArrayDragAccept"}]),
            draggable("Item", 72, 72, 14),
            ghost(T + "/Ghost"),
        ], active=False),
    ])


def layer(path, name, anchors, width, blocks, color):
    """A horizontal scroll view over a strip `width` wide of labelled blocks, following its partner by DragCity."""
    a0, b0, a1, b1, inset = anchors
    other = path + "/" + ("Ground" if name == "Sky" else "Sky")
    me = path + "/" + name
    step = width / len(blocks)
    return node(name, [part(a0, b0, a1, b1, inset, inset, inset, inset), img(DARK, PANEL, "Sliced", ray=True),
                       {"type": "Engine.UI.ScrollView", "content": ref(me + "/Viewport/Content", "Engine.UI.UIRect"),
                        "viewport": ref(me + "/Viewport", "Engine.UI.UIRect"), "horizontal": True, "vertical": False,
                        "movementType": "Clamped", "inertia": False},
                       {"type": "DragCity", "targetScrollRect": [ref(other, "Engine.UI.ScrollView")]}], [
        node("Viewport", [stretch(4, 4, 4, 4), {"type": "Engine.UI.RectMask"}], [
            node("Content", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5],
                              "sizeDelta": [width, 0], "anchoredPosition": [0, 0]}],
                 [node("B%d" % (i + 1), [{"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [0, 1],
                                          "pivot": [0, 0.5], "sizeDelta": [step - 10, -12],
                                          "anchoredPosition": [i * step + 5, 0]},
                                         img(tuple(c * (0.85 + 0.15 * (i % 2)) for c in color[:3]) + (1,), BTN, "Sliced")],
                       [node("Label", [stretch(), text(b, 20, SOFT)])]) for i, b in enumerate(blocks)])])])


def drag(area):
    P = area + "/Drag"
    M = P + "/Map"
    T = P + "/Templates"
    return node("Drag", [stretch(), img(BG, PANEL, "Sliced"),
        table(("status", P + "/Status"), ("heroes", P + "/Heroes"), ("hero", T + "/Hero"), ("ghost", T + "/Ghost"),
              ("pad", P + "/Pad"), ("last", P + "/Pad/Last"), ("sky", M + "/Sky"), ("ground", M + "/Ground"),
              ("where", M + "/Where"))], [
        heading("DragTitle", "拖动 Heroes, swipe, map", -16),
        node("Status", [across(32, -52), text("", 20, SOFT, "MiddleLeft")]),
        node("Heroes", [across(88, -92), img(DARK, PANEL, "Sliced"),
                        {"type": "Engine.UI.HorizontalLayoutGroup", "spacing": 8, "childForceExpandWidth": True,
                         "childForceExpandHeight": True, "padding": {"left": 8, "right": 8, "top": 8, "bottom": 8}}]),
        node("Pad", [part(0, 0, 0.4, 1, 24, 24, 12, 196), img((0.2, 0.27, 0.45, 1), PANEL, "Sliced", ray=True),
                     {"type": "DragController"}], [
            node("Label", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1],
                            "sizeDelta": [-8, 28], "anchoredPosition": [0, -8]}, text("滑动 Swipe", 18, HEAD)]),
            node("Last", [stretch(4, 4, 4, 40), text("-", 30, (1, 0.9, 0.5, 1))]),
        ]),
        node("Map", [part(0.4, 0, 1, 1, 12, 24, 24, 196)], [
            layer(M, "Sky", (0, 0.5, 1, 1, 2), 1400, ["云 %d" % (i + 1) for i in range(7)], (0.2, 0.32, 0.6)),
            layer(M, "Ground", (0, 0, 1, 0.5, 2), 2400, ["城 %d" % (i + 1) for i in range(12)], (0.16, 0.36, 0.18)),
            node("Where", [{"type": "Engine.UI.UIRect", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1],
                            "sizeDelta": [110, 26], "anchoredPosition": [-8, -8]},
                           img((0.04, 0.05, 0.08, 0.6)), text("x 0.00", 18, SOFT)]),
        ]),
        node("Templates", [stretch()], [
            draggable("Hero", 72, 72, 22, accept=True),
            ghost(T + "/Ghost"),
        ], active=False),
    ])
