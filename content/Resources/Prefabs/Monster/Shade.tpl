{
 "name": "Shade",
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
    240,
    240
   ],
   "anchoredPosition": [
    0,
    0
   ]
  },
  {
   "type": "Engine.UI.Image",
   "sprite": {
    "asset": "Art/Battle/shade.png"
   },
   "raycastTarget": false
  }
 ]
}