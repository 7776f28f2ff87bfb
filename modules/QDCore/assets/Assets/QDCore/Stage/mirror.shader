{
  "name": "QDCore/Mirror",
  "properties": {
    "_BaseColor": { "type": "Color", "value": [1, 1, 1, 1] },
    "_Reflectivity": { "type": "Float", "value": 0.6 }
  },
  "keywords": [ "_REF_CAMERA_ON", "_MAIN_LIGHT_SHADOWS", "_MAIN_LIGHT_SHADOWS_SCREEN" ],
  "subShaders": [
    {
      "lod": 100,
      "tags": { "RenderType": "Opaque", "Queue": "Geometry" },
      "passes": [
        { "name": "Forward", "tags": { "LightMode": "ForwardLit" }, "vertex": "@stage.vert", "fragment": "@mirror.frag" }
      ]
    }
  ]
}
