namespace Moonhost.Engine.Assets;

/// <summary>
/// The type numbers stored with each asset of a bundle. 1 to 13 are the numbers scripts pass;
/// kinds that scripts never load by number (scenes, audio clips) take numbers above that range.
/// </summary>
public static class AssetTypeNumbers
{
    public const int Sprite = 1;
    public const int Texture = 2;
    public const int Material = 4;
    public const int Shader = 5;
    public const int VideoClip = 6;
    public const int AnimationData = 7;
    public const int TextAsset = 8;
    public const int Template = 9;
    public const int Font = 13;
    public const int Scene = 100;
    public const int AudioClip = 101;
    // 102 and 103 are the motion clips and controllers (Motion.MotionAssets), 104 entry animation settings (Motion.TweenPresetData).
    public const int Mesh = 110;
}
