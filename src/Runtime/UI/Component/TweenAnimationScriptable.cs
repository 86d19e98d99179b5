using System.Numerics;
using System.Text.Json;
using Moonhost.Engine.Assets;

namespace Script.UI.Component;

/// <summary>
/// Shared entry-animation settings that a <see cref="TweenAnimation"/> copies at wake-up. Stored as
/// JSON text with the field names as keys; numbers are read in the invariant form JSON has.
/// </summary>
public sealed class TweenAnimationScriptable : Asset
{
    public TweenAnimationScriptable(string name)
        : base(name)
    {
    }

    public bool useAnchorMove;
    public Vector3 startAnchorPosition;
    public int moveAnchorEase;
    public AnimationData? moveAnchorCurve;
    public bool useScale;
    public Vector3 startScale;
    public int scaleEase;
    public AnimationData? scaleCurve;
    public bool useFade;
    public float startAlpha;
    public int fadeEase;
    public AnimationData? fadeCurve;
    public bool useLocalMove;
    public Vector3 startPosition;
    public int moveEase;
    public AnimationData? moveCurve;
    public float duration = 0.3f;
    public float delaySeconds;
    public bool playAutomatically;
    public bool NotAutoKill;

    /// <summary>Reads settings text; unknown keys are ignored, a malformed text is a <see cref="FormatException"/>.</summary>
    public static TweenAnimationScriptable Parse(string name, string json)
    {
        var settings = new TweenAnimationScriptable(name);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            foreach (var p in document.RootElement.EnumerateObject())
            {
                settings.Read(p.Name, p.Value);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new FormatException($"tween animation settings '{name}': {e.Message}", e);
        }

        return settings;
    }

    private void Read(string key, JsonElement v)
    {
        switch (key)
        {
            case nameof(useAnchorMove): useAnchorMove = v.GetBoolean(); break;
            case nameof(startAnchorPosition): startAnchorPosition = Vector(v); break;
            case nameof(moveAnchorEase): moveAnchorEase = v.GetInt32(); break;
            case nameof(useScale): useScale = v.GetBoolean(); break;
            case nameof(startScale): startScale = Vector(v); break;
            case nameof(scaleEase): scaleEase = v.GetInt32(); break;
            case nameof(useFade): useFade = v.GetBoolean(); break;
            case nameof(startAlpha): startAlpha = v.GetSingle(); break;
            case nameof(fadeEase): fadeEase = v.GetInt32(); break;
            case nameof(useLocalMove): useLocalMove = v.GetBoolean(); break;
            case nameof(startPosition): startPosition = Vector(v); break;
            case nameof(moveEase): moveEase = v.GetInt32(); break;
            case nameof(duration): duration = v.GetSingle(); break;
            case nameof(delaySeconds): delaySeconds = v.GetSingle(); break;
            case nameof(playAutomatically): playAutomatically = v.GetBoolean(); break;
            case nameof(NotAutoKill): NotAutoKill = v.GetBoolean(); break;
        }
    }

    private static Vector3 Vector(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
        {
            throw new FormatException("a vector is an array of three numbers");
        }

        return new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
    }
}
