{
 "name": "Desert",
 "layer": 5,
 "components": [
  {
   "type": "Engine.UI.UIRect",
   "anchorMin": [
    0,
    0
   ],
   "anchorMax": [
    1,
    1
   ],
   "sizeDelta": [
    0,
    0
   ]
  },
  {
   "type": "Engine.UI.Image",
   "sprite": {
    "asset": "Art/Battle/map_desert.png"
   },
   "raycastTarget": false
  }
 ]
}