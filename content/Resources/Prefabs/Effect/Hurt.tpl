{
 "name": "Hurt",
 "layer": 5,
 "components": [
  {
   "type": "Engine.UI.UIRect",
   "anchorMin": [
    0.5,
    0.5
   ],
   "anchorMax": [
    0.5,
    0.5
   ],
   "sizeDelta": [
    160,
    50
   ],
   "anchoredPosition": [
    0,
    0
   ]
  },
  {
   "type": "Engine.UI.Text",
   "m_Text": "10",
   "fontSize": 34,
   "color": [
    1,
    0.85,
    0.2,
    1
   ],
   "alignment": "MiddleCenter",
   "raycastTarget": false
  },
  {
   "type": "Engine.UI.Outline",
   "effectColor": [
    0.4,
    0.05,
    0.05,
    1
   ],
   "effectDistance": [
    2,
    2
   ]
  },
  {
   "type": "HurtEffect",
   "flutterText": {
    "component": "",
    "type": "Engine.UI.Text"
   },
   "rectTrans": {
    "component": "",
    "type": "Engine.UI.UIRect"
   }
  }
 ]
}