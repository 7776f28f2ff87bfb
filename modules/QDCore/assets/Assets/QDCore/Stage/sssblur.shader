{
  "name": "QDCore/SSSBlur",
  "subShaders": [
    {
      "lod": 100,
      "tags": { "RenderType": "Opaque" },
      "passes": [
        { "name": "Vertical", "zWrite": false, "zTest": "Always", "cull": "Off", "vertex": "@sssblur.vert", "fragment": "@sssblur_v.frag" },
        { "name": "Horizontal", "zWrite": false, "zTest": "Always", "cull": "Off", "vertex": "@sssblur.vert", "fragment": "@sssblur_h.frag" }
      ]
    }
  ]
}
