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

def button(name, path, label, w, h, pos, amin=(0.5, 0.5), color=(0.30, 0.55, 0.95, 1), size=22, extra=()):
    return node(name, [rect(w, h, amin, pos=pos), img(color, BTN, "Sliced", ray=True),
                       {"type": "Engine.UI.Button", "targetGraphic": ref(path, "Engine.UI.Image")}],
                [node("Label", [stretch(), text(label, size)])] + list(extra))


def canvas_roots(children, sorting=0):
    """The event system and a 1280x720 scaled canvas holding children."""
    return [node("EventSystem", [{"type": "Engine.Events.EventSystem"}, {"type": "Engine.Events.PointerInputModule"}]),
            node("Canvas", [{"type": "Engine.UI.UIRect"}, {"type": "Engine.UI.Canvas", "sortingOrder": sorting},
                            {"type": "Engine.UI.CanvasScaler", "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5},
                            {"type": "Engine.UI.GraphicRaycaster"}], children)]


def write(path, roots):
    with open(path, "w", encoding="utf-8") as f:
        json.dump({"roots": roots}, f, ensure_ascii=False, indent=1)
    print(path + " written")

