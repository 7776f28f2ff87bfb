{
  "name": "QDCore/Stage",
  "properties": {
    "_BaseColor": { "type": "Color", "value": [1, 1, 1, 1] },
    "_RimColor": { "type": "Color", "value": [0.35, 0.45, 0.7, 1] },
    "_RimPower": { "type": "Float", "value": 3 },
    "_ScatterColor": { "type": "Color", "value": [1, 0.4, 0.3, 1] }
  },
  "keywords": [ "_MAIN_LIGHT_SHADOWS", "_MAIN_LIGHT_SHADOWS_SCREEN", "_SSSSHADOW", "_CUSTOM_HDR_GRADING" ],
  "subShaders": [
    {
      "lod": 100,
      "tags": { "RenderType": "Opaque", "Queue": "Geometry" },
      "passes": [
        { "name": "Forward", "tags": { "LightMode": "ForwardLit" }, "vertex": "@stage.vert", "fragment": "@stage.frag" },
        { "name": "ShadowCaster", "tags": { "LightMode": "ShadowCaster" }, "colorMask": 0, "vertex": "@stage.vert", "fragment": "@stage.frag" },
        { "name": "PlanarShadow", "tags": { "LightMode": "PlanarShadow" }, "blend": [ "SrcAlpha", "OneMinusSrcAlpha" ], "zWrite": false, "cull": "Off",
          "stencil": { "ref": 0, "comp": "Equal", "pass": "IncrementSaturate" }, "vertex": "@planarshadow.vert", "fragment": "@planarshadow.frag" }
      ]
    }
  ]
}
