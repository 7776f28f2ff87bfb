/*
 * Fills a square texture with seeded random greys once, at creation, and sets it as `_NoiseMap` on
 * the renderer's shared material.
 */
using Engine;
using Engine.Rendering;

namespace QDCore;

/// <summary>Gives the fur material on its object's renderer a noise texture (the strands) made at creation.</summary>
public sealed class QDFurNoise : Behaviour
{
    public int size = 64;
    /// <summary>
    /// The same seed and size repeat the same noise.
    /// </summary>
    public int seed = 7;

    protected override void OnCreate()
    {
        if (GetComponent<Renderer>()?.sharedMaterial is not { } material)
        {
            Log.Error("[QDFurNoise] no material on " + name);
            return;
        }
        var noise = new RawTexture(size, size) { name = "FurNoise" };
        var random = new Random(seed);
        // Steps one four-byte pixel at a time; size 64 gives 4096 random draws.
        for (var i = 0; i < noise.pixels.Length; i += 4)
        {
            var v = (byte)random.Next(256);
            noise.pixels[i] = noise.pixels[i + 1] = noise.pixels[i + 2] = v;
            noise.pixels[i + 3] = 255;
        }
        noise.Apply();
        material.SetTexture("_NoiseMap", noise);
    }
}
