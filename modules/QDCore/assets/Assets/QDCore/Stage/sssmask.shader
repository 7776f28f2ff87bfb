{
  "name": "QDCore/SSSMask",
  "keywords": [ "_MAIN_LIGHT_SHADOWS" ],
  "subShaders": [
    {
      "lod": 100,
      "tags": { "RenderType": "Opaque", "Queue": "Geometry" },
      "passes": [
        { "name": "Mask", "tags": { "LightMode": "SSSMask" }, "vertex": "@sssmask.vert", "fragment": "@sssmask.frag" }
      ]
    }
  ]
}
