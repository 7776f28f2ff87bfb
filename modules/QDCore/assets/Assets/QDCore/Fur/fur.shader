{
  "name": "QDCore/Fur",
  "properties": {
    "_BaseColor": { "type": "Color", "value": [0.95, 0.75, 0.45, 1] },
    "_FurRootColor": { "type": "Color", "value": [0.35, 0.2, 0.1, 1] },
    "_NoiseMap": { "type": "Texture", "texture": "white" },
    "_FurLength": { "type": "Float", "value": 0.25 },
    "_FurTiling": { "type": "Float", "value": 6 }
  },
  "subShaders": [
    {
      "lod": 100,
      "tags": { "RenderType": "Opaque", "Queue": "Geometry" },
      "passes": [
        { "name": "FurBase", "tags": { "LightMode": "FurBasePass" }, "vertex": "@fur.vert", "fragment": "@furbase.frag" },
        { "name": "FurShell", "tags": { "LightMode": "FurAddPass" }, "cull": "Off", "vertex": "@fur.vert", "fragment": "@furshell.frag" }
      ]
    }
  ]
}
