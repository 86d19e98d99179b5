using System.Numerics;
using System.Text;
using Moonhost.Engine.Scenes;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Assets;

/// <summary>
/// Turns a stored blob into the engine object its type number names. Sprites stored as
/// sub-assets are built on their main texture; a sprite stored as a main asset carries its own
/// image and covers all of it. Every failure is an <see cref="InvalidDataException"/> naming the asset.
/// </summary>
public static class AssetBlobs
{
    public static Type? TypeOf(int typeNumber) => typeNumber switch
    {
        AssetTypeNumbers.Sprite => typeof(Sprite),
        AssetTypeNumbers.Texture => typeof(Texture),
        AssetTypeNumbers.Material => typeof(Material),
        AssetTypeNumbers.Shader => typeof(Shader),
        AssetTypeNumbers.VideoClip => typeof(VideoClip),
        AssetTypeNumbers.AnimationData => typeof(AnimationData),
        AssetTypeNumbers.Template => typeof(Template),
        AssetTypeNumbers.Font => typeof(Font),
        AssetTypeNumbers.Scene => typeof(SceneAsset),
        AssetTypeNumbers.AudioClip => typeof(AudioClip),
        AssetTypeNumbers.Mesh => typeof(World.Mesh),
        _ => null,
    };

    /// <summary>True when <see cref="Decode"/> knows the number (text assets are decoded by the bundle itself).</summary>
    public static bool Handles(int typeNumber) => TypeOf(typeNumber) is not null;

    /// <param name="main">For a sub-asset, the already decoded main asset of its entry.</param>
    public static Asset Decode(int typeNumber, string name, byte[] data, IAssetResolver? assets = null, Asset? main = null)
    {
        try
        {
            return typeNumber switch
            {
                AssetTypeNumbers.Sprite when main is Texture texture => Sprite.Decode(name, texture, data),
                AssetTypeNumbers.Sprite => WholeImageSprite(name, Texture.FromImage(name, data)),
                AssetTypeNumbers.Texture => Texture.FromImage(name, data),
                AssetTypeNumbers.Material => Material.Parse(name, Utf8(data), assets),
                AssetTypeNumbers.Shader => Registered(Shader.Parse(name, Utf8(data))),
                AssetTypeNumbers.VideoClip => new VideoClip(name, data),
                AssetTypeNumbers.AnimationData => AnimationData.Parse(name, Utf8(data)),
                AssetTypeNumbers.Template => Template.FromBlob(name, data, assets),
                AssetTypeNumbers.Font => new Font(name, data),
                AssetTypeNumbers.Scene => SceneAsset.FromBlob(name, data, assets),
                AssetTypeNumbers.AudioClip => new AudioClip(name, data),
                AssetTypeNumbers.Mesh => World.MeshBlob.Decode(name, data),
                _ => throw new InvalidDataException($"asset type {typeNumber} unknown"),
            };
        }
        catch (InvalidDataException e)
        {
            throw e.Message.Contains(name, StringComparison.Ordinal) ? e : new InvalidDataException($"{name}: {e.Message}", e);
        }
        catch (TemplateFormatException e)
        {
            throw new InvalidDataException($"{name}: {e.Message}", e);
        }
    }

    public static Sprite WholeImageSprite(string name, Texture texture) =>
        new(name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    private static Shader Registered(Shader shader)
    {
        ShaderRegistry.Register(shader);
        return shader;
    }

    private static string Utf8(byte[] data) => new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data);
}
