#!/usr/bin/env python3
"""Writes content/Scenes/kit.scene, the widget kit's gallery: a column of demo buttons and the demos' panels.
The scene only lays the parts out and names them in binding tables; content/Lua/Game/kit drives them.
It carries the start scene's boot node, so `--scene kit` starts the scripts itself. Run from the repository root."""
import json

from scenekit import rect, stretch, img, text, node, ref, BTN, PANEL, write
import kit_services
import kit_quests
import kit_lists
import kit_drag

INK = (0.12, 0.13, 0.17, 1)
BLUE = (0.16, 0.38, 0.78, 1)
ORANGE = (0.75, 0.3, 0.1, 1)
GREY = (0.36, 0.38, 0.46, 1)


def table(*pairs):
    """A binding table: (name, node path) pairs."""
    return {"type": "Ravo.UITable", "binds": [{"Name": n, "Widget": {"node": p}} for n, p in pairs]}


def top_left(w, h, x, y):
    return rect(w, h, (0, 1), pos=(x, y), pivot=(0, 1))


def state_child(name, color, label, active=True, size=22):
    return node(name, [stretch(), img(color, BTN, "Sliced")], [node("Label", [stretch(), text(label, size)])], active=active)


def state_button(name, path, label, w, h, x, y, states=("Normal", "Selected"), extra=()):
    """A button whose look is one child per state (E_SetState shows one of them)."""
    kids = [state_child(states[0], BLUE, label)] + [state_child(s, ORANGE, label, active=False) for s in states[1:]]
    return node(name, [top_left(w, h, x, y), img((1, 1, 1, 0.01), ray=True),
                       {"type": "Engine.UI.Button", "transition": "None"}], kids + list(extra))


def heading(name, s, y):
    """A line of explanation across the panel's width."""
    return node(name, [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1],
                        "sizeDelta": [-48, 32], "anchoredPosition": [24, y]}, text(s, 22, (0.8, 0.85, 0.95, 1), "MiddleLeft")])


def repeat_button(name, label, w, x, y, click_type, color=BLUE, size=34, extra=None):
    rc = {"type": "RavoUI.RepeatClick", "clickType": click_type}
    if extra: rc.update(extra)
    return node(name, [top_left(w, 64, x, y), img(color, BTN, "Sliced", ray=True), rc],
                [node("Label", [stretch(), text(label, size)])])


K = "Canvas/Kit"
B = K + "/DemoArea/Basics"
S = B + "/Scroll"

basics = node("Basics", [stretch(), img((0.16, 0.18, 0.23, 1), PANEL, "Sliced"),
    table(("state1", B + "/State1"), ("state2", B + "/State2"), ("state3", B + "/State3"), ("locked", B + "/Locked"),
          ("minus", B + "/Minus"), ("plus", B + "/Plus"), ("count", B + "/Count"), ("bar", B + "/Bar/Fill"),
          ("reset", B + "/Reset"), ("scroll", S), ("content", S + "/Viewport/Content"), ("status", B + "/Status"),
          ("item", B + "/Templates/Item"))], [
    heading("StatesTitle", "状态按钮 State buttons: a child per state", -16),
    state_button("State1", B + "/State1", "甲 One", 150, 56, 24, -56),
    state_button("State2", B + "/State2", "乙 Two", 150, 56, 186, -56),
    state_button("State3", B + "/State3", "丙 Three", 150, 56, 348, -56),
    state_button("Locked", B + "/Locked", "已禁用 Off", 150, 56, 510, -56, extra=[
        node("Disable", [stretch(), img(GREY, BTN, "Sliced")], [node("Label", [stretch(), text("已禁用 Off", 22)])], active=False)]),

    heading("StepperTitle", "数量 Quantity: hold + or − to step ever faster; hold the red button to reset", -128),
    repeat_button("Minus", "−", 64, 24, -168, "Repeat"),
    node("Count", [top_left(140, 64, 96, -168), img((0.08, 0.09, 0.12, 1), BTN, "Sliced"), text("0", 34)]),
    repeat_button("Plus", "+", 64, 244, -168, "Repeat"),
    repeat_button("Reset", "长按清零 Hold to reset", 240, 330, -168, "LongPress", color=(0.7, 0.2, 0.15, 1), size=22,
                  extra={"m_longDelay": 0.6}),
    node("Bar", [top_left(546, 12, 24, -244), img((0.08, 0.09, 0.12, 1))],
         [node("Fill", [rect(0, 0, (0, 0), (0, 1), pivot=(0, 0.5)), img((0.35, 0.85, 0.45, 1))])]),

    heading("ScrollTitle", "滚动列表 Scroll list: drag on a button to scroll; swipe sideways to star", -272),
    node("Scroll", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 1],
                     "sizeDelta": [420, -332], "anchoredPosition": [24, -312]},
                    img((0.08, 0.09, 0.12, 1), PANEL, "Sliced", ray=True),
                    {"type": "Engine.UI.ScrollView", "content": ref(S + "/Viewport/Content", "Engine.UI.UIRect"),
                     "viewport": ref(S + "/Viewport", "Engine.UI.UIRect"), "horizontal": False, "vertical": True,
                     "movementType": "Elastic"}], [
        node("Viewport", [stretch(), {"type": "Engine.UI.RectMask", "padding": [4, 4, 4, 4]}], [
            node("Content", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1],
                              "sizeDelta": [0, 0], "anchoredPosition": [0, 0]},
                             {"type": "Engine.UI.VerticalLayoutGroup", "padding": {"left": 10, "right": 10, "top": 10, "bottom": 10},
                              "spacing": 8, "childForceExpandHeight": False},
                             {"type": "Engine.UI.ContentSizeFitter", "verticalFit": "PreferredSize"}])])]),
    node("Status", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1],
                     "sizeDelta": [-492, -332], "anchoredPosition": [468, -312]},
                    text("点一个按钮 Click a button", 24, (0.9, 0.92, 1, 1), "UpperLeft")]),
    node("Templates", [stretch()], [
        node("Item", [top_left(100, 56, 0, 0), img((1, 1, 1, 1), BTN, "Sliced", ray=True),
                      {"type": "Engine.UI.Button"}, {"type": "Engine.Events.EventTrigger"},
                      {"type": "Engine.UI.LayoutElement", "preferredHeight": 56},
                      table(("label", B + "/Templates/Item/Label"), ("star", B + "/Templates/Item/Star"))], [
            node("Label", [stretch(20, 0, 60, 0), text("Item", 24, INK, "MiddleLeft")]),
            node("Star", [rect(36, 36, (1, 0.5), pos=(-30, 0)), img((1, 0.8, 0.1, 1), "Art/UI/star.png")], active=False),
        ])], active=False),
])


def plain_button(name, label, w, x, y, color=BLUE, size=22):
    return node(name, [top_left(w, 52, x, y), img(color, BTN, "Sliced", ray=True), {"type": "Engine.UI.Button"}],
                [node("Label", [stretch(), text(label, size)])])


def stretch_at(l, b, r, t, pivot):
    """stretch() with its pivot already on the list's head edge, where the list view pins it (so nothing moves)."""
    return {"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": list(pivot),
            "sizeDelta": [-(l + r), -(b + t)], "anchoredPosition": [l - (l + r) * pivot[0], b - (b + t) * pivot[1]]}


def scrollbar(path):
    """A vertical scroll bar along the right edge of its scroll view."""
    return node("Scrollbar", [{"type": "Engine.UI.UIRect", "anchorMin": [1, 0], "anchorMax": [1, 1], "pivot": [1, 0.5],
                               "sizeDelta": [18, -8], "anchoredPosition": [-3, 0]},
                              img((0.22, 0.24, 0.3, 1), BTN, "Sliced", ray=True),
                              {"type": "Engine.UI.Scrollbar", "direction": "BottomToTop",
                               "handleRect": ref(path + "/Sliding Area/Handle", "Engine.UI.UIRect")}], [
        node("Sliding Area", [stretch(2, 2, 2, 2)], [
            node("Handle", [stretch(), img((0.45, 0.55, 0.75, 1), BTN, "Sliced")])])])


C = K + "/DemoArea/Chat"
CS = C + "/List"
chat = node("Chat", [stretch(), img((0.16, 0.18, 0.23, 1), PANEL, "Sliced"),
    table(("list", CS), ("jump", C + "/Jump"), ("insert", C + "/Insert"), ("remove", C + "/Remove"), ("shown", C + "/Shown"),
          ("row", C + "/Templates/Row"))], [
    heading("ChatTitle", "聊天列表 Chat list: 10,000 rows of wrapping text, only those in view exist", -16),
    plain_button("Jump", "跳到 Jump to 5,000", 220, 24, -56),
    plain_button("Insert", "顶部插入 Insert at top", 250, 256, -56, color=(0.12, 0.5, 0.28, 1)),
    plain_button("Remove", "删除 Remove", 160, 518, -56, color=(0.7, 0.2, 0.15, 1)),
    node("Shown", [top_left(260, 52, 694, -56), text("shown: 0", 22, (0.9, 0.92, 1, 1), "MiddleLeft")]),
    node("List", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1],
                   "sizeDelta": [-48, -148], "anchoredPosition": [24, -124]},
                  img((0.08, 0.09, 0.12, 1), PANEL, "Sliced", ray=True),
                  {"type": "Engine.UI.ScrollView", "content": ref(CS + "/Viewport/Content", "Engine.UI.UIRect"),
                   "viewport": ref(CS + "/Viewport", "Engine.UI.UIRect"), "horizontal": False, "vertical": True,
                   "movementType": "Elastic", "verticalScrollbar": ref(CS + "/Scrollbar", "Engine.UI.Scrollbar")},
                  {"type": "RavoUI.ListView", "mArrangeType": "TopToBottom", "mImpEnum": "TopToBottomImp",
                   "mItemPrefabDataList": [{"mItemPrefab": {"node": C + "/Templates/Row"}, "mPadding": 8, "mInitCreateCount": 0}]}], [
        node("Viewport", [stretch_at(6, 6, 28, 6, (0.5, 1)), {"type": "Engine.UI.RectMask"}], [
            node("Content", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1],
                              "sizeDelta": [0, 0], "anchoredPosition": [0, 0]}])]),
        scrollbar(CS + "/Scrollbar")]),
    node("Templates", [stretch()], [
        node("Row", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1],
                      "sizeDelta": [-12, 60], "anchoredPosition": [0, 0]},
                     img((0.25, 0.3, 0.42, 1), BTN, "Sliced", ray=True),
                     table(("name", C + "/Templates/Row/Name"), ("body", C + "/Templates/Row/Body"), ("bubble", C + "/Templates/Row"))], [
            node("Name", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1],
                           "sizeDelta": [-28, 26], "anchoredPosition": [14, -6]}, text("#1 name", 18, (1, 0.85, 0.5, 1), "UpperLeft")]),
            node("Body", [stretch(14, 8, 14, 32), text("text", 20, (0.95, 0.96, 1, 1), "UpperLeft")]),
        ])], active=False),
])

D = K + "/DemoArea/Cards"
DS = D + "/Strip"
cards = node("Cards", [stretch(), img((0.16, 0.18, 0.23, 1), PANEL, "Sliced"),
    table(("strip", DS), ("nearest", D + "/Nearest"), ("card", D + "/Templates/Card"))], [
    heading("CardsTitle", "卡片条 Card strip: drag and let go; the nearest card settles on the centre line", -16),
    node("Nearest", [top_left(400, 52, 24, -56), text("nearest: -", 26, (1, 0.95, 0.8, 1), "MiddleLeft")]),
    node("Strip", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1],
                    "sizeDelta": [-48, 280], "anchoredPosition": [0, -124]},
                   img((0.08, 0.09, 0.12, 1), PANEL, "Sliced", ray=True),
                   {"type": "Engine.UI.ScrollView", "content": ref(DS + "/Viewport/Content", "Engine.UI.UIRect"),
                    "viewport": ref(DS + "/Viewport", "Engine.UI.UIRect"), "horizontal": True, "vertical": False,
                    "movementType": "Elastic"},
                   {"type": "RavoUI.ListView", "mArrangeType": "LeftToRight", "mImpEnum": "LeftToRightImp", "mItemSnapEnable": True,
                    "mViewPortSnapPivot": [0.5, 0.5], "mItemSnapPivot": [0.5, 0.5],
                    "mItemPrefabDataList": [{"mItemPrefab": {"node": D + "/Templates/Card"}, "mPadding": 24, "mInitCreateCount": 0}]}], [
        node("Viewport", [stretch_at(6, 6, 6, 6, (0, 0.5)), {"type": "Engine.UI.RectMask"}], [
            node("Content", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5],
                              "sizeDelta": [0, 0], "anchoredPosition": [0, 0]}])]),
        node("Centre", [rect(4, 0, (0.5, 0), (0.5, 1)), img((1, 0.8, 0.2, 0.8))]),
    ]),
    node("Templates", [stretch()], [
        node("Card", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5],
                       "sizeDelta": [180, -40], "anchoredPosition": [0, 0]},
                      img((0.16, 0.38, 0.78, 1), BTN, "Sliced", ray=True),
                      table(("label", D + "/Templates/Card/Label"))], [
            node("Label", [stretch(), text("1", 56)])])], active=False),
])

kit = node("Kit", [stretch(), img((0.09, 0.1, 0.13, 1)),
    table(("title", K + "/Header/Title"), ("demoList", K + "/DemoList"), ("demoButton", K + "/Templates/DemoButton"),
          ("demoArea", K + "/DemoArea"), ("back", K + "/Header/Back"))], [
    node("Header", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1],
                     "sizeDelta": [0, 80], "anchoredPosition": [0, 0]}, img((0.13, 0.15, 0.2, 1))], [
        node("Title", [stretch(300, 0, 20, 0), text("组件库 Widget kit", 34, (1, 0.95, 0.8, 1), "MiddleLeft")]),
        node("Back", [rect(200, 52, (0, 0.5), pos=(120, 0)), img((0.4, 0.42, 0.5, 1), BTN, "Sliced", ray=True), {"type": "Engine.UI.Button"}],
             [node("Label", [stretch(), text("返回 Back", 22)])]),
    ]),
    node("DemoList", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 1],
                       "sizeDelta": [240, -120], "anchoredPosition": [20, -100]},
                      {"type": "Engine.UI.VerticalLayoutGroup", "spacing": 10, "childForceExpandHeight": False}]),
    node("DemoArea", [stretch(280, 20, 20, 100)], [basics, kit_services.panel(K + "/DemoArea"), chat, cards,
                                                kit_quests.panel(K + "/DemoArea"),
                                                kit_lists.layouts(K + "/DemoArea"), kit_lists.messages(K + "/DemoArea"),
                                                kit_drag.bag(K + "/DemoArea"), kit_drag.drag(K + "/DemoArea")]),
    node("Templates", [stretch()], [
        node("DemoButton", [top_left(240, 60, 0, 0), img((1, 1, 1, 0.01), ray=True), {"type": "Engine.UI.Button", "transition": "None"},
                            # Short screens squeeze the buttons towards 44 so every demo stays in reach.
                            {"type": "Engine.UI.LayoutElement", "preferredHeight": 60, "minHeight": 44},
                            table(("normal", K + "/Templates/DemoButton/Normal/Label"), ("selected", K + "/Templates/DemoButton/Selected/Label"))],
             [state_child("Normal", BLUE, "Demo", size=24), state_child("Selected", ORANGE, "Demo", active=False, size=24)]),
    ], active=False),
])

with open("content/Scenes/start.scene", encoding="utf-8") as f:
    boot = next(r for r in json.load(f)["roots"] if r["name"] == "Main")

write("content/Scenes/kit.scene", [
    boot,
    node("EventSystem", [{"type": "Engine.Events.EventSystem"}, {"type": "Engine.Events.PointerInputModule"}]),
    node("Canvas", [{"type": "Engine.UI.UIRect"}, {"type": "Engine.UI.Canvas"},
                    {"type": "Engine.UI.CanvasScaler", "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5},
                    {"type": "Engine.UI.GraphicRaycaster"}], [kit]),
])
