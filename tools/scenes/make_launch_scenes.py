#!/usr/bin/env python3
"""Writes content/Scenes/launch.scene and content/Scenes/hotfix.scene. Run from the repository root."""
from scenekit import rect, stretch, img, text, node, ref, button, canvas_roots, write, PANEL, BLUE, GREEN, GREY, RED

DARK = (0.07, 0.09, 0.13, 1)
INK = (0.12, 0.13, 0.18, 1)
PAPER = (0.93, 0.94, 0.97, 1)


def backdrop(title):
    """Title and subtitle at the top, clear of the centred dialogs (which start 130 units below the top)."""
    return [node("Background", [stretch(), img(DARK)]),
            node("Title", [rect(900, 80, (0.5, 1), pos=(0, -50)), text(title, 56, (1, 0.93, 0.75, 1))]),
            node("Subtitle", [rect(900, 36, (0.5, 1), pos=(0, -106)), text("Ravo", 24, (0.6, 0.66, 0.8, 1))])]


def waiting(name, y, amin=(0.5, 0)):
    """A status line with a turning ring beside it; the screen's code sets the text and turns the ring while it waits."""
    return node(name, [rect(1000, 40, amin, pos=(0, y))], [
        node("Text", [stretch(), text("", 22, (0.7, 0.75, 0.85, 1))]),
        # Three quarters of the ring, so that its turning shows.
        node("Spinner", [rect(30, 30, (0.5, 0.5), pos=(0, 40)),
                         img((0.45, 0.7, 1, 1), "Art/UI/ring.png", fill={"imageType": "Filled", "fillMethod": "Radial360", "fillAmount": 0.75})],
             active=False)])


def panel(name, w, h, children, active=False):
    """A centred dialog over a dimmed screen that blocks the pointer."""
    return node(name, [stretch(), img((0, 0, 0, 0.55), ray=True)],
                [node("Box", [rect(w, h), img(PAPER, PANEL, "Sliced", ray=True)], children)], active=active)


L = "Canvas/Privacy/Box"
privacy = panel("Privacy", 760, 440, [
    node("Title", [rect(700, 50, (0.5, 1), pos=(0, -40)), text("隐私政策与用户协议", 32, INK)]),
    node("Body", [rect(680, 170, (0.5, 1), pos=(0, -160)),
                  text("欢迎来到 Ravo。请阅读并同意《隐私政策》和《用户协议》后开始游戏。\n"
                       "Please read and accept the privacy policy and the user agreement to play.", 22, INK)]),
    node("PrivacyTitle", [rect(200, 30, (0.5, 1), pos=(-170, -260)), text("隐私政策", 20, (0.2, 0.3, 0.6, 1))]),
    node("UserTitle", [rect(200, 30, (0.5, 1), pos=(170, -260)), text("用户协议", 20, (0.2, 0.3, 0.6, 1))]),
    button("PrivacyBtn", L + "/PrivacyBtn", "《隐私政策》", 220, 44, (-170, -300), amin=(0.5, 1), size=20, color=BLUE),
    button("UserBtn", L + "/UserBtn", "《用户协议》", 220, 44, (170, -300), amin=(0.5, 1), size=20, color=BLUE),
    button("Cancel", L + "/Cancel", "不同意 Refuse", 220, 64, (-150, 60), amin=(0.5, 0), size=24, color=GREY),
    button("Sure", L + "/Sure", "同意 Agree", 220, 64, (150, 60), amin=(0.5, 0), size=24, color=GREEN),
])
tips = panel("Tips", 620, 300, [
    node("Body", [rect(560, 150, pos=(0, 40)), text("需要同意隐私政策后才能进入游戏。\nConsent is needed to play.", 24, INK)]),
    button("Close", "Canvas/Tips/Box/Close", "知道了 OK", 220, 60, (0, 50), amin=(0.5, 0), size=24),
])
exit_panel = panel("Exit", 620, 300, [
    node("Body", [rect(560, 150, pos=(0, 40)), text("确定要退出游戏吗？\nLeave the game?", 26, INK)]),
    button("Cancel", "Canvas/Exit/Box/Cancel", "取消 Cancel", 200, 60, (-130, 50), amin=(0.5, 0), size=24, color=GREY),
    button("Sure", "Canvas/Exit/Box/Sure", "退出 Leave", 200, 60, (130, 50), amin=(0.5, 0), size=24, color=RED),
], active=False)

launch = node("Launch", [stretch(), {
    "type": "LaunchUI",
    "privateObj": {"node": "Canvas/Launch/Privacy"},
    "privateBtn": ref("Canvas/Launch/Privacy/Box/PrivacyBtn", "Engine.UI.Button"),
    "userAgreementBtn": ref("Canvas/Launch/Privacy/Box/UserBtn", "Engine.UI.Button"),
    "privateSureBtn": ref("Canvas/Launch/Privacy/Box/Sure", "Engine.UI.Button"),
    "privateCancelBtn": ref("Canvas/Launch/Privacy/Box/Cancel", "Engine.UI.Button"),
    "privateTipsObj": {"node": "Canvas/Launch/Tips"},
    "closePrivateTipsBtn": ref("Canvas/Launch/Tips/Box/Close", "Engine.UI.Button"),
    "exitObj": {"node": "Canvas/Launch/Exit"},
    "exitSureBtn": ref("Canvas/Launch/Exit/Box/Sure", "Engine.UI.Button"),
    "exitCancelBtn": ref("Canvas/Launch/Exit/Box/Cancel", "Engine.UI.Button"),
    "privateText": ref("Canvas/Launch/Privacy/Box/PrivacyBtn/Label", "Engine.UI.Text"),
    "userText": ref("Canvas/Launch/Privacy/Box/UserBtn/Label", "Engine.UI.Text"),
    "privateTitleText": ref("Canvas/Launch/Privacy/Box/PrivacyTitle", "Engine.UI.Text"),
    "userTitleText": ref("Canvas/Launch/Privacy/Box/UserTitle", "Engine.UI.Text"),
    "statusText": ref("Canvas/Launch/Status/Text", "Engine.UI.Text"),
    "waitIndicator": {"node": "Canvas/Launch/Status/Spinner"},
}], backdrop("启动 Launch") + [waiting("Status", 80), privacy, tips, exit_panel])


def fix_paths(n, old, new):
    """Panels were written with paths from the canvas; inside Launch they sit one level deeper."""
    for c in n.get("components", []):
        for k, v in list(c.items()):
            if isinstance(v, dict):
                for kk in ("node", "component"):
                    if kk in v and v[kk].startswith(old):
                        v[kk] = new + v[kk][len(old):]
    for ch in n.get("children", []):
        fix_paths(ch, old, new)


for p in (privacy, tips, exit_panel):
    fix_paths(p, "Canvas/", "Canvas/Launch/")
write("content/Scenes/launch.scene", canvas_roots([launch]))

H = "Canvas/HotFix"
# Wide enough for the size line on one line up to "9999.99MB": narrower, its colon would wrap alone.
dialog = panel("Dialog", 860, 380, [
    node("Title", [rect(800, 50, (0.5, 1), pos=(0, -40)), text("更新 Update", 32, INK)]),
    node("Content", [rect(800, 160, pos=(0, 20)), text("", 26, INK)]),
    button("Quit", H + "/Dialog/Box/Quit", "退出 Quit", 220, 64, (-150, 60), amin=(0.5, 0), size=24, color=GREY),
    button("Sure", H + "/Dialog/Box/Sure", "确定 OK", 220, 64, (150, 60), amin=(0.5, 0), size=24, color=GREEN),
])
progress = node("Progress", [rect(900, 140, (0.5, 0), pos=(0, 120))], [
    node("Label", [rect(900, 40, (0.5, 1), pos=(0, -10)), text("正在下载资源 Downloading…", 24, (0.85, 0.88, 0.95, 1))]),
    node("Bar", [rect(800, 26, pos=(0, 0)), img((0.18, 0.21, 0.28, 1)),
                 {"type": "Engine.UI.Slider", "minValue": 0, "maxValue": 1, "value": 0, "interactable": False,
                  "fillRect": ref(H + "/Progress/Bar/Fill", "Engine.UI.UIRect")}],
         [node("Fill", [{"type": "Engine.UI.UIRect", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "sizeDelta": [0, 0]},
                        img((0.35, 0.75, 1, 1))])]),
    node("Count", [rect(300, 36, (0, 0), pos=(200, 10)), text("", 22, (0.85, 0.88, 0.95, 1), "MiddleLeft")]),
    node("Percent", [rect(300, 36, (1, 0), pos=(-200, 10)), text("", 22, (1, 0.85, 0.4, 1), "MiddleRight")]),
], active=False)
hotfix = node("HotFix", [stretch(), {
    "type": "HotFix.HotFixUI",
    "dialogObj": {"node": H + "/Dialog"},
    "contentText": ref(H + "/Dialog/Box/Content", "Engine.UI.Text"),
    "button1": ref(H + "/Dialog/Box/Quit", "Engine.UI.Button"),
    "button2": ref(H + "/Dialog/Box/Sure", "Engine.UI.Button"),
    "progressObj": {"node": H + "/Progress"},
    "proSlider": ref(H + "/Progress/Bar", "Engine.UI.Slider"),
    "proText": ref(H + "/Progress/Count", "Engine.UI.Text"),
    "pctText": ref(H + "/Progress/Percent", "Engine.UI.Text"),
    "statusText": ref(H + "/Status/Text", "Engine.UI.Text"),
    "waitIndicator": {"node": H + "/Status/Spinner"},
}], backdrop("检查更新 Update") + [waiting("Status", 0, (0.5, 0.5)), progress, dialog])
write("content/Scenes/hotfix.scene", canvas_roots([hotfix]))
