namespace Engine;

/// <summary>The kinds of asset a bundle can hold.</summary>
public enum eAssetKind : byte
{
    Text = 0,
    Texture = 1,
    Scene = 2,
    Template = 3,
    Data = 4,
    Material = 5,
    Shader = 6,
    Mesh = 7,
    Clip = 8,
}
