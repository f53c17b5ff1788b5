/// <summary>What a load request is for; the resource manager stores it and hands it back without reading it.</summary>
public enum EResType
{
    None = 0,
    UI = 1,
    Font = 2,
    SceneObject = 3,
    Atlas = 4,
    Texture = 5,
    Sprite = 6,
    Scene = 7,
}
