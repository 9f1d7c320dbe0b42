"""The kit gallery's "Quests" panel: a quest log tree (chapters that expand into their quests) and a spinning
loader over it while the log "loads". content/Lua/Game/kit/quests.lua drives it."""
from scenekit import rect, stretch, img, text, node, ref, BTN, PANEL

BLUE = (0.16, 0.38, 0.78, 1)
DARK = (0.08, 0.09, 0.12, 1)


def table(*pairs):
    return {"type": "Ravo.UITable", "binds": [{"Name": n, "Widget": {"node": p}} for n, p in pairs]}


def top_left(w, h, x, y):
    return rect(w, h, (0, 1), pos=(x, y), pivot=(0, 1))


def row(name, h, color):
    return {"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1],
            "sizeDelta": [-12, h], "anchoredPosition": [0, 0]}, img(color, BTN, "Sliced", ray=True)


def panel(area):
    Q = area + "/Quests"
    L = Q + "/Log"
    T = Q + "/Templates"
    return node("Quests", [stretch(), img((0.16, 0.18, 0.23, 1), PANEL, "Sliced"),
        table(("log", L), ("reload", Q + "/Reload"), ("status", Q + "/Status"), ("loading", L + "/Loading"),
              ("spinner", L + "/Loading/Spinner"))], [
        node("Title", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1],
                        "sizeDelta": [-48, 32], "anchoredPosition": [24, -16]},
                       text("任务日志 Quest log", 22, (0.8, 0.85, 0.95, 1), "MiddleLeft")]),
        node("Reload", [top_left(220, 52, 24, -56), img(BLUE, BTN, "Sliced", ray=True), {"type": "Engine.UI.Button"}],
             [node("Label", [stretch(), text("重新载入 Reload", 22)])]),
        node("Status", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1],
                         "sizeDelta": [-48, 40], "anchoredPosition": [24, -116]},
                        text("", 20, (1, 0.95, 0.8, 1), "MiddleLeft")]),
        node("Log", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1],
                      "sizeDelta": [-48, -184], "anchoredPosition": [24, -164]},
                     img(DARK, PANEL, "Sliced", ray=True),
                     {"type": "Engine.UI.ScrollView", "content": ref(L + "/Viewport/Content", "Engine.UI.UIRect"),
                      "viewport": ref(L + "/Viewport", "Engine.UI.UIRect"), "horizontal": False, "vertical": True,
                      "movementType": "Elastic"},
                     {"type": "RavoUI.ListView", "mArrangeType": "TopToBottom", "mImpEnum": "TreeImp", "mSelectType": "Single",
                      "mFixedExeSelectChange": True,
                      "mItemPrefabDataList": [{"mItemPrefab": {"node": T + "/Chapter"}, "mPadding": 6, "mInitCreateCount": 0},
                                              {"mItemPrefab": {"node": T + "/Quest"}, "mPadding": 4, "mInitCreateCount": 0}]}], [
            node("Viewport", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 1],
                               "sizeDelta": [-12, -12], "anchoredPosition": [0, 0]}, {"type": "Engine.UI.RectMask"}], [
                node("Content", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1],
                                  "sizeDelta": [0, 0], "anchoredPosition": [0, 0]}])]),
            # Over the log while it loads: catches the pointer so nothing below is clicked half-loaded.
            node("Loading", [stretch(), {"type": "RavoUI.EventMask", "interactable": True}], [
                node("Shade", [stretch(), img((0.05, 0.06, 0.08, 0.7))]),
                node("Spinner", [rect(72, 72, (0.5, 0.5), pos=(0, 24)), img((0.3, 0.5, 0.9, 1), BTN, "Sliced"),
                                 {"type": "RavoUI.RotateScript", "speed": -240}], [
                    node("Tip", [rect(20, 36, (0.5, 1), pos=(0, -18)), img((1, 0.85, 0.3, 1))])]),
                node("Label", [rect(400, 36, (0.5, 0.5), pos=(0, -44)), text("载入中 Loading…", 24, (0.9, 0.92, 1, 1))]),
            ]),
        ]),
        node("Templates", [stretch()], [
            node("Chapter", [*row("Chapter", 56, (0.2, 0.27, 0.45, 1)),
                             table(("title", T + "/Chapter/Title"), ("mark", T + "/Chapter/Mark"), ("count", T + "/Chapter/Count"))], [
                node("Mark", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5],
                               "sizeDelta": [32, 0], "anchoredPosition": [6, 0]}, text("+", 30, (1, 0.85, 0.4, 1))]),
                node("Title", [stretch(42, 0, 76, 0), text("Chapter", 21, (1, 1, 1, 1), "MiddleLeft")]),
                node("Count", [{"type": "Engine.UI.UIRect", "anchorMin": [1, 0], "anchorMax": [1, 1], "pivot": [1, 0.5],
                                "sizeDelta": [64, 0], "anchoredPosition": [-10, 0]}, text("0/0", 20, (0.8, 0.85, 0.95, 1), "MiddleRight")]),
            ]),
            node("Quest", [*row("Quest", 44, (0.25, 0.28, 0.34, 1)),
                           table(("name", T + "/Quest/Name"), ("state", T + "/Quest/State"), ("back", T + "/Quest"))], [
                node("Name", [stretch(36, 0, 70, 0), text("Quest", 19, (0.95, 0.96, 1, 1), "MiddleLeft")]),
                node("State", [{"type": "Engine.UI.UIRect", "anchorMin": [1, 0], "anchorMax": [1, 1], "pivot": [1, 0.5],
                                "sizeDelta": [60, 0], "anchoredPosition": [-10, 0]}, text("", 19, (0.6, 0.9, 0.6, 1), "MiddleRight")]),
            ]),
        ], active=False),
    ])
