"""Helpers shared by the scene generators: nodes, rectangles, images, texts and buttons as scene JSON."""
import json

def rect(w=0, h=0, amin=(0.5, 0.5), amax=None, pos=(0, 0), pivot=(0.5, 0.5)):
    return {"type": "Engine.UI.UIRect", "anchorMin": list(amin), "anchorMax": list(amax or amin), "pivot": list(pivot),
            "sizeDelta": [w, h], "anchoredPosition": list(pos)}

def stretch(l=0, b=0, r=0, t=0):
    return {"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
            "sizeDelta": [-(l + r), -(b + t)], "anchoredPosition": [(l - r) / 2, (b - t) / 2]}

def img(color=(1, 1, 1, 1), sprite=None, kind=None, ray=False, fill=None):
    c = {"type": "Engine.UI.Image", "color": list(color), "raycastTarget": ray}
    if sprite: c["sprite"] = {"asset": sprite}
    if kind: c["imageType"] = kind
    if fill: c.update(fill)
    return c

def text(s, size=24, color=(1, 1, 1, 1), align="MiddleCenter"):
    return {"type": "Engine.UI.Text", "m_Text": s, "fontSize": size, "color": list(color), "alignment": align, "raycastTarget": False}

def node(name, comps, children=(), active=True):
    n = {"name": name, "layer": 5, "components": comps}
    if children: n["children"] = list(children)
    if not active: n["active"] = False
    return n

def ref(path, t):
    return {"component": path, "type": t}

BTN = "Art/UI/button.png"
PANEL = "Art/UI/panel.png"

# Button colours dark enough for white labels (contrast of at least 4.5:1).
BLUE = (0.16, 0.38, 0.78, 1)
GREEN = (0.12, 0.5, 0.28, 1)
GREY = (0.36, 0.38, 0.46, 1)
ORANGE = (0.75, 0.3, 0.1, 1)
RED = (0.7, 0.2, 0.15, 1)
PURPLE = (0.45, 0.3, 0.65, 1)


def button(name, path, label, w, h, pos, amin=(0.5, 0.5), color=BLUE, size=22, extra=(), pivot=(0.5, 0.5)):
    """A sliced button whose label keeps 12 units of padding on each side."""
    return node(name, [rect(w, h, amin, pos=pos, pivot=pivot), img(color, BTN, "Sliced", ray=True),
                       {"type": "Engine.UI.Button", "targetGraphic": ref(path, "Engine.UI.Image")}],
                [node("Label", [stretch(12, 4, 12, 4), text(label, size)])] + list(extra))


# Every sample screen is laid out for 1280x720 units. "Expand" scales the canvas so that both of its sides are at
# least that: from 4:3 to 21:9 (and square) the design fits whole, and anchored panels take the extra room.
SCALER = {"type": "Engine.UI.CanvasScaler", "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [1280, 720],
          "screenMatchMode": "Expand"}


def canvas_roots(children, sorting=0):
    """The event system and a 1280x720 scaled canvas holding children."""
    return [node("EventSystem", [{"type": "Engine.Events.EventSystem"}, {"type": "Engine.Events.PointerInputModule"}]),
            node("Canvas", [{"type": "Engine.UI.UIRect"}, {"type": "Engine.UI.Canvas", "sortingOrder": sorting},
                            dict(SCALER), {"type": "Engine.UI.GraphicRaycaster"}], children)]


def plate(name, w, h, amin, pos, label, size, color=(1, 0.95, 0.8, 1), pivot=(0.5, 0.5), alpha=0.6):
    """A text on a dark translucent plate, readable over any picture behind it."""
    return node(name, [rect(w, h, amin, pos=pos, pivot=pivot), img((0.04, 0.05, 0.08, alpha))],
                [node("Text", [stretch(10, 2, 10, 2), text(label, size, color)])])


def write(path, roots):
    with open(path, "w", encoding="utf-8") as f:
        json.dump({"roots": roots}, f, ensure_ascii=False, indent=1)
    print(path + " written")

