"""The kit gallery's "Services" panel: the server clock, a countdown, a colour converter, a marker on a chosen
character of a rich text and a URL box for web downloads. content/Lua/Game/kit/services.lua drives it."""
from scenekit import rect, stretch, img, text, node, ref, BTN, PANEL

BLUE = (0.30, 0.55, 0.95, 1)
DARK = (0.08, 0.09, 0.12, 1)
FIELD = (0.92, 0.94, 0.98, 1)
INK = (0.12, 0.13, 0.17, 1)
SOFT = (0.78, 0.82, 0.9, 1)


def top_left(w, h, x, y):
    return rect(w, h, (0, 1), pos=(x, y), pivot=(0, 1))


def heading(name, s, x, y, w=460):
    return node(name, [top_left(w, 30, x, y), text(s, 20, (0.8, 0.85, 0.95, 1), "MiddleLeft")])


def label(name, s, w, h, x, y, size=20, color=SOFT, align="MiddleLeft", box=None):
    comps = [top_left(w, h, x, y)]
    kids = [node("Text", [stretch(10, 0, 10, 0), text(s, size, color, align)])] if box else []
    if box:
        comps.append(img(box, BTN, "Sliced"))
        return node(name, comps, kids)
    return node(name, comps + [text(s, size, color, align)])


def button(name, s, w, x, y, color=BLUE, size=20):
    return node(name, [top_left(w, 44, x, y), img(color, BTN, "Sliced", ray=True), {"type": "Engine.UI.Button"}],
                [node("Label", [stretch(), text(s, size)])])


def field(name, path, s, w, x, y, size=18):
    return node(name, [top_left(w, 44, x, y), img(FIELD, BTN, "Sliced", ray=True),
                       {"type": "Engine.UI.InputField", "textComponent": ref(path + "/Text", "Engine.UI.Text"), "m_Text": s}],
                [node("Text", [stretch(12, 0, 12, 0), {**text(s, size, INK, "MiddleLeft"), "supportRichText": False,
                                                       "horizontalOverflow": "Overflow"}])])


def panel(base):
    """The panel under DemoArea; base is its node path, for the binding table."""
    P = base + "/Services"
    swatches = [(1, 0.5, 0, 1), (0.2, 0.75, 0.45, 1), (0.35, 0.5, 1, 1), (0.9, 0.25, 0.45, 1), (1, 1, 1, 0.5)]
    return node("Services", [stretch(), img((0.16, 0.18, 0.23, 1), PANEL, "Sliced"),
        {"type": "Ravo.UITable", "binds": [{"Name": n, "Widget": {"node": P + "/" + p}} for n, p in [
            ("clock", "Clock/Text"), ("clockInfo", "ClockInfo"), ("rest", "Rest/Text"), ("restart", "Restart"),
            ("hex", "Hex"), ("toColor", "ToColor"), ("swatch", "Swatch"), ("colorInfo", "ColorInfo"), ("presets", "Presets"),
            ("rich", "Rich"), ("marker", "Marker"), ("prev", "Prev"), ("next", "Next"), ("charInfo", "CharInfo"),
            ("url", "Url"), ("getText", "GetText"), ("getPicture", "GetPicture"), ("result", "Result/Text"), ("picture", "Picture")]]}], [
        heading("ClockTitle", "服务器时间 Server time · TimeManager", 24, -16),
        label("Clock", "--:--:--", 460, 52, 24, -52, 34, (1, 0.95, 0.8, 1), "MiddleCenter", box=DARK),
        label("ClockInfo", "", 460, 52, 24, -108, 16),

        heading("RestTitle", "倒计时 Rest time · Tools.GetRestTime", 24, -170),
        label("Rest", "", 300, 48, 24, -206, 28, (0.55, 0.95, 0.6, 1), "MiddleCenter", box=DARK),
        button("Restart", "重来 +5 min", 148, 336, -208),

        heading("ColorTitle", "颜色 Colour · HexToColor ↔ ColorToHex", 24, -272),
        field("Hex", P + "/Hex", "#FF8000FF", 220, 24, -308, 20),
        button("ToColor", "→ 颜色", 100, 254, -308),
        node("Swatch", [top_left(120, 44, 364, -308), img((1, 0.5, 0, 1), BTN, "Sliced")]),
        node("Presets", [top_left(300, 44, 24, -362)],
             [node("P%d" % i, [top_left(44, 44, i * 56, 0), img(c, BTN, "Sliced", ray=True), {"type": "Engine.UI.Button"}])
              for i, c in enumerate(swatches)]),
        label("ColorInfo", "", 460, 64, 24, -414, 17),

        heading("RichTitle", "字符位置 Character · Tools.GetPosAtText", 508, -16, 450),
        node("Rich", [top_left(450, 132, 508, -52), img(DARK, BTN, "Sliced")], [
            node("Text", [stretch(14, 10, 14, 10), text("", 24, (0.95, 0.95, 1, 1), "UpperLeft")])]),
        node("Marker", [rect(30, 34, (0, 1), pos=(0, 0)), img((1, 0.6, 0.1, 0.55), BTN, "Sliced")]),
        button("Prev", "◀", 64, 508, -196),
        button("Next", "▶", 64, 580, -196),
        label("CharInfo", "", 300, 44, 660, -196, 18),

        heading("WebTitle", "下载 Download · LoadManager", 508, -272, 450),
        field("Url", P + "/Url", "", 450, 508, -308, 16),
        button("GetText", "文本 Text", 140, 508, -362),
        button("GetPicture", "图片 Picture", 140, 660, -362),
        node("Result", [top_left(300, 150, 508, -416), img(DARK, BTN, "Sliced")], [
            node("Text", [stretch(10, 8, 10, 8), {**text("", 14, SOFT, "UpperLeft"), "supportRichText": False}])]),
        node("Picture", [top_left(128, 128, 826, -416), {"type": "Engine.UI.RawImage", "color": [1, 1, 1, 1], "raycastTarget": False}]),
    ], active=False)
