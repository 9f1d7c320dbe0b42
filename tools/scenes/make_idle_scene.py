#!/usr/bin/env python3
"""Writes content/Scenes/idle.scene (the idle battle game's screen). Run from the repository root.

Layout: the attribute panel keeps 520 units on the right, full height; the battle takes the rest of the width.
The role and the boss stand on the map's ground line (a fraction of the height, as the map stretches), the fight
button sits at the bottom and the menu buttons at the top corners, so the screen reads from 4:3 to 21:9."""
from scenekit import (rect, stretch, img, text, node, ref, button, plate, canvas_roots, write, PANEL,
                      BLUE, GREEN, GREY, ORANGE, RED, PURPLE)

LIGHT = (0.9, 0.92, 0.97, 1)
SOFT = (0.75, 0.79, 0.88, 1)
GOLD = (1, 0.85, 0.4, 1)
ROW = (0.2, 0.24, 0.32, 1)
GROUND = 0.22  # the maps' ground line, as a fraction of their height

B = "Canvas/Battle"
battle = node("Battle", [stretch(r=520), img((0.1, 0.12, 0.16, 1)),
                         {"type": "UIBattle", "mapRoot": {"node": B + "/MapRoot"}, "boss": ref(B + "/Boss", "Boss"),
                          "role": ref(B + "/Role", "Role"), "fightBtn": ref(B + "/Fight", "Engine.UI.Button"),
                          "nextBossCue": {"node": B + "/NextBoss"}}], [
    node("MapRoot", [stretch()]),
    plate("Title", 340, 50, (0.5, 1), (0, -36), "挂机战斗 Idle Battle", 28),
    button("Back", B + "/Back", "返回 Back", 130, 44, (16, -14), amin=(0, 1), pivot=(0, 1), size=20, color=GREY),
    button("Quit", B + "/Quit", "退出 Quit", 130, 44, (-16, -14), amin=(1, 1), pivot=(1, 1), size=20, color=RED),
    node("Role", [rect(120, 160, (0.18, GROUND), pos=(0, 0), pivot=(0.5, 0)), img(sprite="Art/Battle/role.png"),
                  {"type": "Role", "fireRoot": {"node": B + "/Role/FireRoot"}}],
         [node("FireRoot", [rect(10, 10, pos=(70, 20))])]),
    node("Boss", [rect(260, 300, (0.72, GROUND), pos=(0, -10), pivot=(0.5, 0)),
                  {"type": "Boss", "bossHpBar": ref(B + "/Boss/HpBar/Fill", "Engine.UI.Image"),
                   "hurtBossRoot": {"node": B + "/Boss/Hurts"}, "bossRoot": {"node": B + "/Boss/BossRoot"}}], [
        node("BossRoot", [rect(240, 240, pos=(0, -20))]),
        node("HpBar", [rect(240, 22, pos=(0, 140)), img((0.15, 0.05, 0.05, 1))],
             [node("Fill", [stretch(2, 2, 2, 2), img((0.9, 0.2, 0.2, 1), fill={"imageType": "Filled", "fillMethod": "Horizontal", "fillAmount": 1})])]),
        node("Hurts", [rect(10, 10, pos=(0, 80))]),
    ]),
    plate("NextBoss", 360, 56, (0.72, 0.5), (0, 150), "下一个首领 Next boss… 3", 26, GOLD, alpha=0.7),
    button("Fight", B + "/Fight", "出击 Fight", 220, 70, (0, 24), amin=(0.5, 0), pivot=(0.5, 0), size=28, color=ORANGE),
])
battle["children"][-2]["active"] = False  # the cue shows only during the rest

R = "Canvas/Right"
AP = R + "/Panels/Attr"


def attr_add(name, label, y):
    p = f"{AP}/{name}"
    btns = []
    for i, (t, x) in enumerate([("+1", 45), ("半", 120), ("全", 195)], 1):
        btns.append(button(f"Btn{i}", f"{p}/Btn{i}", t, 66, 44, (x, 0), size=20,
                           extra=[node("Mask", [stretch(), img((0.1, 0.1, 0.12, 0.6))])]))
    return node(name, [rect(480, 60, (0.5, 1), pos=(0, y)), img(ROW, PANEL, "Sliced"),
                       {"type": "AttrAdd", "numText": ref(p + "/Num", "Engine.UI.Text"), "stateText": ref(p + "/State", "Engine.UI.Text"),
                        "btn1": ref(p + "/Btn1", "Engine.UI.Button"), "btn2": ref(p + "/Btn2", "Engine.UI.Button"), "btn3": ref(p + "/Btn3", "Engine.UI.Button"),
                        "btnMask1": {"node": p + "/Btn1/Mask"}, "btnMask2": {"node": p + "/Btn2/Mask"}, "btnMask3": {"node": p + "/Btn3/Mask"}}],
                [node("Name", [rect(70, 36, pos=(-200, 10)), text(label, 22, LIGHT)]),
                 node("Num", [rect(80, 36, pos=(-130, 10)), text("0", 24, GOLD)]),
                 node("State", [rect(220, 22, pos=(-120, -17)), text("", 14, SOFT, "MiddleLeft")])] + btns)


attr_row = node("AttrRow", [{"type": "Engine.UI.UIRect", "sizeDelta": [460, 30]},
                            {"type": "Engine.UI.LayoutElement", "preferredHeight": 30},
                            {"type": "AttrItem", "nameText": ref(AP + "/AttrRow/Name", "Engine.UI.Text"), "numText": ref(AP + "/AttrRow/Num", "Engine.UI.Text")}],
                [node("Name", [rect(200, 30, (0, 0.5), pos=(110, 0)), text("", 20, LIGHT, "MiddleLeft")]),
                 node("Num", [rect(200, 30, (1, 0.5), pos=(-110, 0)), text("", 20, GOLD, "MiddleRight")])], active=False)

attr_panel = node("Attr", [stretch(),
    {"type": "UIMainAttr", "attrParent": {"node": AP + "/Rows"}, "attrObj": {"node": AP + "/AttrRow"},
     "bodyAttrAdd": ref(AP + "/Body", "AttrAdd"), "powerAttrAdd": ref(AP + "/Power", "AttrAdd"),
     "lastNumText": ref(AP + "/Free/Num", "Engine.UI.Text"), "restBtn": ref(AP + "/Reset", "Engine.UI.Button")}], [
    node("Rows", [rect(480, 290, (0.5, 1), pos=(0, -300)),
                  {"type": "Engine.UI.VerticalLayoutGroup", "spacing": 2, "childForceExpandHeight": False, "childControlHeight": False}]),
    attr_row,
    attr_add("Body", "体质", -480), attr_add("Power", "力量", -546),
    node("Free", [rect(300, 40, (0.5, 1), pos=(-90, -610))],
         [node("Label", [rect(160, 40, pos=(-60, 0)), text("剩余点数", 22, LIGHT)]),
          node("Num", [rect(80, 40, pos=(50, 0)), text("0", 26, (0.5, 1, 0.6, 1))])]),
    button("Reset", AP + "/Reset", "重置 Reset", 150, 44, (150, -610), amin=(0.5, 1), size=20, color=GREY),
])

SP = R + "/Panels/Speed"


def line(name, label, y, value_name):
    return node(name, [rect(460, 44, (0.5, 1), pos=(0, y))],
                [node("Label", [rect(220, 44, (0, 0.5), pos=(110, 0)), text(label, 24, LIGHT, "MiddleLeft")]),
                 node(value_name, [rect(200, 44, (1, 0.5), pos=(-100, 0)), text("", 26, GOLD, "MiddleRight")])])


def hiding_line(name, label, y):
    """A line whose value node holds its label too: hiding the value (no next level) hides the whole line."""
    return node(name, [rect(460, 44, (0.5, 1), pos=(0, y))],
                [node("Value", [stretch(), text("", 26, GOLD, "MiddleRight")],
                      [node("Label", [rect(220, 44, (0, 0.5), pos=(110, 0)), text(label, 24, LIGHT, "MiddleLeft")])])])


speed_panel = node("Speed", [stretch(),
    {"type": "UIMainActSpeed", "speedTitle": ref(SP + "/Title", "Engine.UI.Text"), "speedNum": ref(SP + "/Speed/Value", "Engine.UI.Text"),
     "urSpeedLv": ref(SP + "/Cur/Value", "Engine.UI.Text"), "nextSpeedLv": ref(SP + "/Next/Value", "Engine.UI.Text"),
     "diamText": ref(SP + "/Price/Value", "Engine.UI.Text"), "upDateBtn": ref(SP + "/Upgrade", "Engine.UI.Button")}], [
    node("Title", [rect(460, 50, (0.5, 1), pos=(0, -170)), text("", 30, (1, 1, 1, 1))]),
    line("Speed", "自动攻速 Speed", -230, "Value"), line("Cur", "当前等级 Level", -280, "Value"),
    hiding_line("Next", "下一级 Next", -330), hiding_line("Price", "钻石 Diamonds", -380),
    button("Upgrade", SP + "/Upgrade", "升级 Upgrade", 220, 60, (0, -470), amin=(0.5, 1), size=24, color=GREEN),
])

MP = R + "/Panels/Map"
map_row = node("MapRow", [{"type": "Engine.UI.UIRect", "sizeDelta": [460, 70]}, img(ROW, PANEL, "Sliced"),
                          {"type": "Engine.UI.LayoutElement", "preferredHeight": 70},
                          {"type": "MapItemUI", "nameText": ref(MP + "/MapRow/Name", "Engine.UI.Text"), "expText": ref(MP + "/MapRow/Exp", "Engine.UI.Text"),
                           "goBtn": ref(MP + "/MapRow/Go", "Engine.UI.Button"), "state1": {"node": MP + "/MapRow/State1"},
                           "state2": {"node": MP + "/MapRow/State2"}, "state3": {"node": MP + "/MapRow/State3"}}],
               [node("Name", [rect(220, 34, (0, 0.5), pos=(124, 12)), text("", 24, LIGHT, "MiddleLeft")]),
                node("Exp", [rect(220, 22, (0, 0.5), pos=(124, -18)), text("", 16, SOFT, "MiddleLeft")]),
                node("State1", [rect(110, 44, (1, 0.5), pos=(-70, 0)), text("当前 Here", 20, (0.55, 0.95, 0.6, 1))]),
                node("State2", [rect(90, 30, (1, 0.5), pos=(-190, 0)), text("可进入", 18, (0.65, 0.82, 1, 1))]),
                node("State3", [rect(110, 44, (1, 0.5), pos=(-70, 0)), img((0.12, 0.13, 0.17, 1), PANEL, "Sliced")],
                     [node("Text", [stretch(6, 2, 6, 2), text("未解锁", 18, (1, 0.65, 0.6, 1))])]),
                button("Go", MP + "/MapRow/Go", "前往 Go", 110, 44, (-70, 0), amin=(1, 0.5), size=20)], active=False)
map_panel = node("Map", [stretch(),
    {"type": "UIMap", "listViewMgr": ref(MP + "/List", "Engine.UI.ScrollView"), "listContent": ref(MP + "/List/Viewport/Content", "Engine.UI.UIRect"),
     "rowTemplate": {"node": MP + "/MapRow"}}], [
    node("List", [stretch(20, 20, 20, 140), img((0.14, 0.16, 0.2, 1), ray=True),
                  {"type": "Engine.UI.ScrollView", "content": ref(MP + "/List/Viewport/Content", "Engine.UI.UIRect"),
                   "viewport": ref(MP + "/List/Viewport", "Engine.UI.UIRect"), "horizontal": False, "movementType": "Clamped"}],
         [node("Viewport", [stretch(6, 6, 6, 6), {"type": "Engine.UI.RectMask"}],
               [node("Content", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 400]},
                                 {"type": "Engine.UI.VerticalLayoutGroup", "spacing": 6, "childForceExpandHeight": False, "childControlHeight": False},
                                 {"type": "Engine.UI.ContentSizeFitter", "verticalFit": "PreferredSize"}])])]),
    map_row,
])

tabs = []
for i, label in enumerate(["属性 Attr", "攻速 Speed", "地图 Map"]):
    tabs.append(button(f"Tab{i}", f"{R}/Tabs/Tab{i}", label, 150, 56, (-165 + i * 165, 0), size=22, color=(0.25, 0.3, 0.42, 1),
                       extra=[node("Mask", [rect(150, 6, (0.5, 0), pos=(0, 3)), img((1, 0.8, 0.3, 1))])]))
right = node("Right", [rect(520, 0, (1, 0), amax=(1, 1), pivot=(1, 0.5)), img((0.16, 0.18, 0.24, 1)),
                       {"type": "UIMain", "mainBtnList": [ref(f"{R}/Tabs/Tab{i}", "Engine.UI.Button") for i in range(3)],
                        "maskList": [{"node": f"{R}/Tabs/Tab{i}/Mask"} for i in range(3)],
                        "uiObjs": [{"node": f"{R}/Panels/{p}"} for p in ("Attr", "Speed", "Map")],
                        "TestBtn": ref(R + "/LevelUp", "Engine.UI.Button"),
                        "backBtn": ref(B + "/Back", "Engine.UI.Button"), "quitBtn": ref(B + "/Quit", "Engine.UI.Button")}], [
    node("Tabs", [rect(500, 60, (0.5, 1), pos=(0, -45))], tabs),
    button("LevelUp", R + "/LevelUp", "升级测试 Lv+1", 190, 40, (0, -110), amin=(0.5, 1), size=18, color=PURPLE),
    node("Panels", [stretch()], [attr_panel, speed_panel, map_panel]),
])

roots = canvas_roots([battle, right])
write("content/Scenes/idle.scene", [node("IdleGame", [{"type": "Ravo.IdleGame"}])] + roots)
