{
 "name": "Fire3",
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
    56,
    56
   ],
   "anchoredPosition": [
    0,
    20
   ]
  },
  {
   "type": "Engine.UI.Image",
   "sprite": {
    "asset": "Art/Battle/fire3.png"
   },
   "raycastTarget": false
  },
  {
   "type": "FireEffect",
   "sprite": [
    {
     "asset": "Art/Battle/fire1.png"
    },
    {
     "asset": "Art/Battle/fire2.png"
    },
    {
     "asset": "Art/Battle/fire3.png"
    }
   ],
   "imgEffect": {
    "component": "",
    "type": "Engine.UI.Image"
   }
  },
  {
   "type": "EffectFlight",
   "offset": [
    560,
    -20,
    0
   ],
   "duration": 0.8,
   "ease": "InQuad"
  }
 ]
}