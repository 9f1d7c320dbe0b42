"""The kit gallery's "Services" panel: the server clock, a countdown, a colour converter, a marker on a chosen
character of a rich text and a URL box for web downloads. content/Lua/Game/kit/services.lua drives it."""
from scenekit import rect, stretch, img, text, node, ref, BTN, PANEL

BLUE = (0.16, 0.38, 0.78, 1)
DARK = (0.08, 0.09, 0.12, 1)
FIELD = (0.92, 0.94, 0.98, 1)
INK = (0.12, 0.13, 0.17, 1)
SOFT = (0.78, 0.82, 0.9, 1)


def top_left(w, h, x, y):
    return rect(w, h, (0, 1), pos=(x, y), pivot=(0, 1))


def heading(name, s, x, y, w=380):
    return node(name, [top_left(w, 30, x, y), text(s, 18, (0.8, 0.85, 0.95, 1), "MiddleLeft")])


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
        # Two columns of 380 that fit the gallery's narrowest demo area (808 wide at 800x600).
        heading("ClockTitle", "服务器时间 Server time · TimeManager", 16, -16),
        label("Clock", "--:--:--", 380, 52, 16, -52, 32, (1, 0.95, 0.8, 1), "MiddleCenter", box=DARK),
        label("ClockInfo", "", 380, 56, 16, -108, 14),

        heading("RestTitle", "倒计时 Rest time · GetRestTime", 16, -172),
        label("Rest", "", 240, 48, 16, -208, 26, (0.55, 0.95, 0.6, 1), "MiddleCenter", box=DARK),
        button("Restart", "重来 5 min", 128, 268, -210, size=18),

        heading("ColorTitle", "颜色 Colour · Hex ↔ Color", 16, -274),
        field("Hex", P + "/Hex", "#FF8000FF", 180, 16, -310, 18),
        button("ToColor", "→ 颜色", 88, 204, -310, size=18),
        node("Swatch", [top_left(92, 44, 304, -310), img((1, 0.5, 0, 1), BTN, "Sliced")]),
        node("Presets", [top_left(280, 44, 16, -364)],
             [node("P%d" % i, [top_left(44, 44, i * 56, 0), img(c, BTN, "Sliced", ray=True), {"type": "Engine.UI.Button"}])
              for i, c in enumerate(swatches)]),
        label("ColorInfo", "", 380, 52, 16, -418, 15),

        heading("RichTitle", "字符位置 Character · GetPosAtText", 412, -16),
        node("Rich", [top_left(380, 150, 412, -52), img(DARK, BTN, "Sliced")], [
            node("Text", [stretch(12, 10, 12, 10), text("", 22, (0.95, 0.95, 1, 1), "UpperLeft")])]),
        node("Marker", [rect(26, 30, (0, 1), pos=(0, 0)), img((1, 0.6, 0.1, 0.55), BTN, "Sliced")]),
        button("Prev", "◀", 60, 412, -212),
        button("Next", "▶", 60, 480, -212),
        label("CharInfo", "", 244, 44, 548, -212, 15),

        heading("WebTitle", "下载 Download · LoadManager", 412, -274),
        field("Url", P + "/Url", "", 380, 412, -310, 14),
        button("GetText", "文本 Text", 140, 412, -364, size=18),
        button("GetPicture", "图片 Picture", 140, 564, -364, size=18),
        node("Result", [top_left(240, 150, 412, -418), img(DARK, BTN, "Sliced")], [
            node("Text", [stretch(8, 6, 8, 6), {**text("", 12, SOFT, "UpperLeft"), "supportRichText": False}])]),
        node("Picture", [top_left(128, 128, 664, -418), {"type": "Engine.UI.RawImage", "color": [1, 1, 1, 0], "raycastTarget": False}]),
    ], active=False)
