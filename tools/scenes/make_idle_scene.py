#!/usr/bin/env python3
"""Writes content/Scenes/idle.scene (the idle battle game's screen). Run from the repository root."""
import json

from scenekit import rect, stretch, img, text, node, ref, button, BTN, PANEL

B = "Canvas/Battle"
battle = node("Battle", [rect(760, 720, (0, 0.5), pos=(380, 0)), img((0.1, 0.12, 0.16, 1)),
                         {"type": "UIBattle", "mapRoot": {"node": B + "/MapRoot"}, "boss": ref(B + "/Boss", "Boss"),
                          "role": ref(B + "/Role", "Role"), "fightBtn": ref(B + "/Fight", "Engine.UI.Button")}], [
    node("MapRoot", [stretch()]),
    node("Title", [rect(700, 50, (0.5, 1), pos=(0, -40)), text("挂机战斗 Idle Battle", 30, (1, 0.95, 0.8, 1))]),
    node("Role", [rect(120, 160, pos=(-240, -80)), img(sprite="Art/Battle/role.png"),
                  {"type": "Role", "fireRoot": {"node": B + "/Role/FireRoot"}}],
         [node("FireRoot", [rect(10, 10, pos=(70, 40))])]),
    node("Boss", [rect(260, 300, pos=(210, -50)),
                  {"type": "Boss", "bossHpBar": ref(B + "/Boss/HpBar/Fill", "Engine.UI.Image"),
                   "hurtBossRoot": {"node": B + "/Boss/Hurts"}, "bossRoot": {"node": B + "/Boss/BossRoot"}}], [
        node("BossRoot", [rect(240, 240, pos=(0, -20))]),
        node("HpBar", [rect(240, 22, pos=(0, 130)), img((0.15, 0.05, 0.05, 1))],
             [node("Fill", [stretch(2, 2, 2, 2), img((0.9, 0.2, 0.2, 1), fill={"imageType": "Filled", "fillMethod": "Horizontal", "fillAmount": 1})])]),
        node("Hurts", [rect(10, 10, pos=(0, 60))]),
    ]),
    button("Fight", B + "/Fight", "出击 Fight", 220, 70, (0, -300), size=28, color=(0.95, 0.45, 0.2, 1)),
])

R = "Canvas/Right"
def attr_add(name, label, y):
    p = f"{R}/Panels/Attr/{name}"
    btns = []
    for i, (t, x) in enumerate([("+1", 45), ("半", 120), ("全", 195)], 1):
        btns.append(button(f"Btn{i}", f"{p}/Btn{i}", t, 66, 44, (x, 0), size=20,
                           extra=[node("Mask", [stretch(), img((0.1, 0.1, 0.12, 0.6))])]))
    return node(name, [rect(480, 60, (0.5, 1), pos=(0, y)), img((0.2, 0.24, 0.32, 1), PANEL, "Sliced"),
                       {"type": "AttrAdd", "numText": ref(p + "/Num", "Engine.UI.Text"), "stateText": ref(p + "/State", "Engine.UI.Text"),
                        "btn1": ref(p + "/Btn1", "Engine.UI.Button"), "btn2": ref(p + "/Btn2", "Engine.UI.Button"), "btn3": ref(p + "/Btn3", "Engine.UI.Button"),
                        "btnMask1": {"node": p + "/Btn1/Mask"}, "btnMask2": {"node": p + "/Btn2/Mask"}, "btnMask3": {"node": p + "/Btn3/Mask"}}],
                [node("Name", [rect(70, 40, pos=(-200, 10)), text(label, 22, (0.1, 0.1, 0.15, 1))]),
                 node("Num", [rect(80, 40, pos=(-130, 10)), text("0", 24, (0.1, 0.3, 0.7, 1))]),
                 node("State", [rect(200, 24, pos=(-110, -16)), text("", 14, (0.3, 0.3, 0.35, 1))])] + btns)

AP = R + "/Panels/Attr"
attr_row = node("AttrRow", [{"type": "Engine.UI.UIRect", "sizeDelta": [460, 30]},
                            {"type": "Engine.UI.LayoutElement", "preferredHeight": 30},
                            {"type": "AttrItem", "nameText": ref(AP + "/AttrRow/Name", "Engine.UI.Text"), "numText": ref(AP + "/AttrRow/Num", "Engine.UI.Text")}],
                [node("Name", [rect(200, 30, (0, 0.5), pos=(110, 0)), text("", 20, (0.85, 0.88, 0.95, 1), "MiddleLeft")]),
                 node("Num", [rect(200, 30, (1, 0.5), pos=(-110, 0)), text("", 20, (1, 0.85, 0.4, 1), "MiddleRight")])], active=False)

AP = R + "/Panels/Attr"
attr_panel = node("Attr", [stretch(),
    {"type": "UIMainAttr", "attrParent": {"node": AP + "/Rows"}, "attrObj": {"node": AP + "/AttrRow"},
     "bodyAttrAdd": ref(AP + "/Body", "AttrAdd"), "powerAttrAdd": ref(AP + "/Power", "AttrAdd"),
     "lastNumText": ref(AP + "/Free/Num", "Engine.UI.Text"), "restBtn": ref(AP + "/Reset", "Engine.UI.Button")}], [
    node("Rows", [rect(480, 290, (0.5, 1), pos=(0, -300)),
                  {"type": "Engine.UI.VerticalLayoutGroup", "spacing": 2, "childForceExpandHeight": False, "childControlHeight": False}]),
    attr_row,
    attr_add("Body", "体质", -480), attr_add("Power", "力量", -546),
    node("Free", [rect(300, 40, (0.5, 1), pos=(-90, -610))],
         [node("Label", [rect(160, 40, pos=(-60, 0)), text("剩余点数", 22, (0.85, 0.88, 0.95, 1))]),
          node("Num", [rect(80, 40, pos=(50, 0)), text("0", 26, (0.5, 1, 0.6, 1))])]),
    button("Reset", AP + "/Reset", "重置 Reset", 150, 44, (150, -610), amin=(0.5, 1), size=20, color=(0.6, 0.6, 0.7, 1)),
])

SP = R + "/Panels/Speed"
def line(name, label, y, value_name):
    return node(name, [rect(460, 44, (0.5, 1), pos=(0, y))],
                [node("Label", [rect(220, 44, (0, 0.5), pos=(110, 0)), text(label, 24, (0.85, 0.88, 0.95, 1), "MiddleLeft")]),
                 node(value_name, [rect(200, 44, (1, 0.5), pos=(-100, 0)), text("", 26, (1, 0.85, 0.4, 1), "MiddleRight")])])
speed_panel = node("Speed", [stretch(),
    {"type": "UIMainActSpeed", "speedTitle": ref(SP + "/Title", "Engine.UI.Text"), "speedNum": ref(SP + "/Speed/Value", "Engine.UI.Text"),
     "urSpeedLv": ref(SP + "/Cur/Value", "Engine.UI.Text"), "nextSpeedLv": ref(SP + "/Next/Value", "Engine.UI.Text"),
     "diamText": ref(SP + "/Price/Value", "Engine.UI.Text"), "upDateBtn": ref(SP + "/Upgrade", "Engine.UI.Button")}], [
    node("Title", [rect(460, 50, (0.5, 1), pos=(0, -150)), text("", 30, (1, 1, 1, 1))]),
    line("Speed", "自动攻速 Speed", -220, "Value"), line("Cur", "当前等级 Level", -270, "Value"),
    line("Next", "下一级 Next", -320, "Value"), line("Price", "钻石 Diamonds", -370, "Value"),
    button("Upgrade", SP + "/Upgrade", "升级 Upgrade", 220, 60, (0, -460), amin=(0.5, 1), size=24, color=(0.3, 0.75, 0.45, 1)),
])

MP = R + "/Panels/Map"
map_row = node("MapRow", [{"type": "Engine.UI.UIRect", "sizeDelta": [460, 70]}, img((0.2, 0.24, 0.32, 1), PANEL, "Sliced"),
                          {"type": "Engine.UI.LayoutElement", "preferredHeight": 70},
                          {"type": "MapItemUI", "nameText": ref(MP + "/MapRow/Name", "Engine.UI.Text"), "expText": ref(MP + "/MapRow/Exp", "Engine.UI.Text"),
                           "goBtn": ref(MP + "/MapRow/Go", "Engine.UI.Button"), "state1": {"node": MP + "/MapRow/State1"},
                           "state2": {"node": MP + "/MapRow/State2"}, "state3": {"node": MP + "/MapRow/State3"}}],
               [node("Name", [rect(200, 36, (0, 0.5), pos=(110, 10)), text("", 24, (0.1, 0.1, 0.15, 1), "MiddleLeft")]),
                node("Exp", [rect(200, 24, (0, 0.5), pos=(110, -18)), text("", 16, (0.3, 0.35, 0.45, 1), "MiddleLeft")]),
                node("State1", [rect(90, 30, (1, 0.5), pos=(-190, 0)), text("当前", 20, (0.2, 0.6, 0.2, 1))]),
                node("State2", [rect(90, 30, (1, 0.5), pos=(-190, 0)), text("可进入", 20, (0.2, 0.4, 0.8, 1))]),
                node("State3", [rect(90, 30, (1, 0.5), pos=(-190, 0)), text("未解锁", 20, (0.6, 0.3, 0.3, 1))]),
                node("Go", [rect(90, 44, (1, 0.5), pos=(-60, 0)), img((0.3, 0.55, 0.95, 1), BTN, "Sliced", ray=True),
                            {"type": "Engine.UI.Button", "targetGraphic": ref(MP + "/MapRow/Go", "Engine.UI.Image")}],
                     [node("Label", [stretch(), text("前往", 20)])])], active=False)
map_panel = node("Map", [stretch(),
    {"type": "UIMap", "listViewMgr": ref(MP + "/List", "Engine.UI.ScrollView"), "listContent": ref(MP + "/List/Viewport/Content", "Engine.UI.UIRect"),
     "rowTemplate": {"node": MP + "/MapRow"}}], [
    node("List", [rect(480, 460, (0.5, 1), pos=(0, -360)), img((0.14, 0.16, 0.2, 1), ray=True),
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
right = node("Right", [rect(520, 720, (1, 0.5), pos=(-260, 0)), img((0.16, 0.18, 0.24, 1)),
                       {"type": "UIMain", "mainBtnList": [ref(f"{R}/Tabs/Tab{i}", "Engine.UI.Button") for i in range(3)],
                        "maskList": [{"node": f"{R}/Tabs/Tab{i}/Mask"} for i in range(3)],
                        "uiObjs": [{"node": f"{R}/Panels/{p}"} for p in ("Attr", "Speed", "Map")],
                        "TestBtn": ref(R + "/LevelUp", "Engine.UI.Button")}], [
    node("Tabs", [rect(500, 60, (0.5, 1), pos=(0, -45))], tabs),
    button("LevelUp", R + "/LevelUp", "升级测试 Lv+1", 170, 40, (0, -110), amin=(0.5, 1), size=18, color=(0.55, 0.4, 0.75, 1)),
    node("Panels", [stretch()], [attr_panel, speed_panel, map_panel]),
])

scene = {"roots": [
    node("IdleGame", [{"type": "Ravo.IdleGame"}]),
    node("EventSystem", [{"type": "Engine.Events.EventSystem"}, {"type": "Engine.Events.PointerInputModule"}]),
    node("Canvas", [{"type": "Engine.UI.UIRect"}, {"type": "Engine.UI.Canvas"},
                    {"type": "Engine.UI.CanvasScaler", "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5},
                    {"type": "Engine.UI.GraphicRaycaster"}], [battle, right]),
]}
with open("content/Scenes/idle.scene", "w", encoding="utf-8") as f:
    json.dump(scene, f, ensure_ascii=False, indent=1)
print("content/Scenes/idle.scene written")
