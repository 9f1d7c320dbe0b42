"""The kit gallery's list-layout panels. "Layouts": one data set in five list views (a grid, pages, a gallery,
pull-to-load and click-to-load), one shown at a time by its tab, with a single/multiple selection switch.
"Messages": a chat window with left and right bubbles. content/Lua/Game/kit/layouts.lua and messages.lua
drive them; the panels only lay the parts out and name them."""
from scenekit import rect, stretch, img, text, node, ref, BTN, PANEL

BLUE = (0.16, 0.38, 0.78, 1)
ORANGE = (0.75, 0.3, 0.1, 1)
GREY = (0.36, 0.38, 0.46, 1)
GREEN = (0.12, 0.5, 0.28, 1)
DARK = (0.08, 0.09, 0.12, 1)
BG = (0.16, 0.18, 0.23, 1)
SOFT = (0.9, 0.92, 1, 1)


def table(*pairs):
    return {"type": "Ravo.UITable", "binds": [{"Name": n, "Widget": {"node": p}} for n, p in pairs]}


def top_left(w, h, x, y):
    return rect(w, h, (0, 1), pos=(x, y), pivot=(0, 1))


def across(h, y, left=24, right=24):
    """A strip across the panel's width, h tall, its top y below the panel's top."""
    return {"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1],
            "sizeDelta": [-(left + right), h], "anchoredPosition": [left, y]}


def span(a0, b0, a1, b1, inset=0):
    """Anchored to a fraction of the parent on both axes, inset on every side."""
    return {"type": "Engine.UI.UIRect", "anchorMin": [a0, b0], "anchorMax": [a1, b1], "pivot": [0.5, 0.5],
            "sizeDelta": [-2 * inset, -2 * inset], "anchoredPosition": [0, 0]}


def below(top, left=24, bottom=24, right=24):
    """Fills the panel below `top`; pivot on the top-left corner."""
    return {"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1],
            "sizeDelta": [-(left + right), -(top + bottom)], "anchoredPosition": [left, -top]}


def stretch_at(l, b, r, t, pivot):
    """stretch() with its pivot on the list's head edge, where the list view pins it (so nothing moves)."""
    return {"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": list(pivot),
            "sizeDelta": [-(l + r), -(b + t)], "anchoredPosition": [l - (l + r) * pivot[0], b - (b + t) * pivot[1]]}


def heading(name, s, y):
    return node(name, [across(32, y), text(s, 22, (0.8, 0.85, 0.95, 1), "MiddleLeft")])


def button(name, label, w, x, y, color=BLUE, size=20):
    return node(name, [top_left(w, 44, x, y), img(color, BTN, "Sliced", ray=True), {"type": "Engine.UI.Button"}],
                [node("Label", [stretch(), text(label, size)])])


def list_view(name, path, vertical, imp, templates, extra=None, padding=8):
    """A list view on a scroll view; `templates` are node paths, template 0 first."""
    lv = {"type": "RavoUI.ListView", "mArrangeType": "TopToBottom" if vertical else "LeftToRight", "mImpEnum": imp,
          "mItemPrefabDataList": [{"mItemPrefab": {"node": t}, "mPadding": padding, "mInitCreateCount": 0} for t in templates]}
    if extra: lv.update(extra)
    content = ({"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1], "sizeDelta": [0, 0], "anchoredPosition": [0, 0]}
               if vertical else
               {"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "sizeDelta": [0, 0], "anchoredPosition": [0, 0]})
    return node(name, [below(176), img(DARK, PANEL, "Sliced", ray=True),
                       {"type": "Engine.UI.ScrollView", "content": ref(path + "/Viewport/Content", "Engine.UI.UIRect"),
                        "viewport": ref(path + "/Viewport", "Engine.UI.UIRect"), "horizontal": not vertical, "vertical": vertical,
                        "movementType": "Elastic"}, lv], [
        node("Viewport", [stretch_at(6, 6, 6, 6, (0.5, 1) if vertical else (0, 0.5)), {"type": "Engine.UI.RectMask"}], [
            node("Content", [content])])])


def cell(name, path, a0, b0, a1, b1):
    """One clickable cell of a grid row or a page: a tile with a number."""
    return node(name, [span(a0, b0, a1, b1, 4), img(BLUE, BTN, "Sliced", ray=True), table(("label", path + "/Label"))],
                [node("Label", [stretch(), text("1", 26)])])


def tab(name, label, i, n):
    states = [node(s, [stretch(), img(c, BTN, "Sliced")], [node("Label", [stretch(), text(label, 18)])], active=s == "Normal")
              for s, c in (("Normal", BLUE), ("Selected", ORANGE))]
    return node(name, [span(i / n, 0, (i + 1) / n, 1, 3), img((1, 1, 1, 0.01), ray=True),
                       {"type": "Engine.UI.Button", "transition": "None"}], states)


TABS = (("Grid", "网格\nGrid"), ("Pages", "分页\nPages"), ("Gallery", "画廊\nGallery"), ("Pull", "上拉\nPull"), ("Click", "点击\nClick"))


def layouts(area):
    P = area + "/Layouts"
    T = P + "/Templates"
    grid_cells = [cell("Cell%d" % c, T + "/GridRow/Cell%d" % c, c / 4, 0, (c + 1) / 4, 1) for c in range(4)]
    page_cells = [cell("Cell%d" % k, T + "/Page/Cell%d" % k, (k % 3) / 3, 1 - (k // 3 + 1) / 2, (k % 3 + 1) / 3, 1 - (k // 3) / 2)
                  for k in range(6)]

    def row(name, color=BLUE):
        return node(name, [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1],
                            "sizeDelta": [-12, 56], "anchoredPosition": [0, 0]},
                           img(color, BTN, "Sliced", ray=True), table(("label", T + "/" + name + "/Label"))],
                    [node("Label", [stretch(16, 0, 16, 0), text("1", 22, (1, 1, 1, 1), "MiddleLeft")])])

    def tip(name, color):
        # The loading tip is 100 tall: the pull-to-load list arms it once pulled that far past the end.
        return node(name, [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1],
                            "sizeDelta": [-12, 100], "anchoredPosition": [0, 0]},
                           img(color, BTN, "Sliced", ray=True), table(("label", T + "/" + name + "/Label"))],
                    [node("Label", [stretch(8, 0, 8, 0), text("...", 22)])])

    templates = node("Templates", [stretch()], [
        node("GridRow", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1],
                          "sizeDelta": [-12, 84], "anchoredPosition": [0, 0]}, table(),
                         {"type": "RavoUI.RowItems", "mItemList": [ref(T + "/GridRow/Cell%d" % c, "Ravo.UITable") for c in range(4)]}],
             grid_cells),
        # The script sets the page's width to the view's, so one page fills it.
        node("Page", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5],
                       "sizeDelta": [400, -8], "anchoredPosition": [0, 0]}, table(),
                      {"type": "RavoUI.PageItems", "mItemList": [ref(T + "/Page/Cell%d" % k, "Ravo.UITable") for k in range(6)]}],
             page_cells),
        node("Card", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5],
                       "sizeDelta": [180, -24], "anchoredPosition": [0, 0]},
                      table(("obj", T + "/Card/obj"), ("label", T + "/Card/obj/Label"))], [
            node("obj", [stretch(), img(BLUE, BTN, "Sliced", ray=True)], [node("Label", [stretch(), text("1", 48)])])]),
        row("Row"),
        tip("PullTip", (0.2, 0.22, 0.28, 1)),
        tip("ClickTip", GREY),
    ], active=False)

    lists = [
        list_view("Grid", P + "/Grid", True, "GridImp", [T + "/GridRow"], {"mItemCountPerRow": 4}, padding=0),
        list_view("Pages", P + "/Pages", False, "PageImp", [T + "/Page"],
                  {"mItemCountPerPage": 6, "mItemSnapEnable": True, "mViewPortSnapPivot": [0.5, 0.5], "mItemSnapPivot": [0.5, 0.5]}, padding=0),
        list_view("Gallery", P + "/Gallery", False, "HorizontalGalleryImp", [T + "/Card"],
                  {"mItemSnapEnable": True, "mViewPortSnapPivot": [0.5, 0.5], "mItemSnapPivot": [0.5, 0.5]}, padding=20),
        list_view("Pull", P + "/Pull", True, "PullToLoadMoreImp", [T + "/Row", T + "/PullTip"]),
        list_view("Click", P + "/Click", True, "ClickAndLoadMoreImp", [T + "/Row", T + "/ClickTip"]),
    ]
    binds = [("tab" + t, P + "/Tabs/" + t) for t, _ in TABS] + [(t, P + "/" + t) for t, _ in TABS]
    binds += [("mode", P + "/Mode"), ("modeLabel", P + "/Mode/Label"), ("status", P + "/Status"), ("page", T + "/Page")]
    return node("Layouts", [stretch(), img(BG, PANEL, "Sliced"), table(*binds)], [
        heading("LayoutsTitle", "列表布局 List layouts", -16),
        node("Tabs", [across(56, -56)], [tab(t, label, i, len(TABS)) for i, (t, label) in enumerate(TABS)]),
        button("Mode", "单选 Single", 160, 24, -122),
        node("Status", [across(44, -122, left=196), text("selected: none", 20, SOFT, "MiddleLeft")]),
    ] + lists + [templates])


def messages(area):
    P = area + "/Messages"
    T = P + "/Templates"

    def bubble(name, a0, a1, color, name_color):
        # A full-width row holding a bubble on one side; the script sizes the row to the bubble's text.
        B = T + "/" + name + "/Bubble"
        return node(name, [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1],
                            "sizeDelta": [-12, 60], "anchoredPosition": [0, 0]},
                           table(("bubble", B), ("name", B + "/Name"), ("body", B + "/Body"))], [
            node("Bubble", [{"type": "Engine.UI.UIRect", "anchorMin": [a0, 0], "anchorMax": [a1, 1], "pivot": [0.5, 0.5],
                             "sizeDelta": [0, 0], "anchoredPosition": [0, 0]}, img(color, BTN, "Sliced", ray=True)], [
                node("Name", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1],
                               "sizeDelta": [-28, 26], "anchoredPosition": [14, -6]},
                              text("name", 18, name_color, "UpperLeft" if a0 == 0 else "UpperRight")]),
                node("Body", [stretch(14, 8, 14, 32), text("text", 20, (0.95, 0.96, 1, 1), "UpperLeft")])])])

    return node("Messages", [stretch(), img(BG, PANEL, "Sliced"),
        table(("list", P + "/List"), ("send", P + "/Send"), ("count", P + "/Count"))], [
        heading("MessagesTitle", "聊天窗口 Chat window", -16),
        button("Send", "发送 Send", 160, 24, -60, color=GREEN),
        node("Count", [across(44, -60, left=196), text("messages: 0", 20, SOFT, "MiddleLeft")]),
        node("List", [below(120), img(DARK, PANEL, "Sliced", ray=True),
                      {"type": "Engine.UI.ScrollView", "content": ref(P + "/List/Viewport/Content", "Engine.UI.UIRect"),
                       "viewport": ref(P + "/List/Viewport", "Engine.UI.UIRect"), "horizontal": False, "vertical": True,
                       "movementType": "Elastic"},
                      {"type": "RavoUI.ListView", "mArrangeType": "TopToBottom", "mImpEnum": "ChatMsgImp",
                       "mItemPrefabDataList": [{"mItemPrefab": {"node": T + "/" + t}, "mPadding": 10, "mInitCreateCount": 0}
                                               for t in ("Left", "Right")]}], [
            node("Viewport", [stretch_at(6, 6, 6, 6, (0.5, 1)), {"type": "Engine.UI.RectMask"}], [
                node("Content", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1],
                                  "sizeDelta": [0, 0], "anchoredPosition": [0, 0]}])])]),
        node("Templates", [stretch()], [
            bubble("Left", 0, 0.75, (0.25, 0.3, 0.42, 1), (1, 0.85, 0.5, 1)),
            bubble("Right", 0.25, 1, (0.13, 0.42, 0.3, 1), (0.75, 1, 0.8, 1)),
        ], active=False),
    ])
