/*
 * Holds the start values, eases, curves and timing of an entry animation, loaded from JSON text or
 * from a compiled blob. Parse and FromBlob both turn their input into a TweenPresetData and hand
 * it to From, the one place that maps its indexed parts onto the named fields. Register ties the
 * blob route to the asset system: an entry with the preset's type number is decoded through
 * FromBlob, with a curve resolver built on the entry's own bundle.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Bundles;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Templates;

namespace Script.UI.Component;

/// <summary>
/// Shared entry-animation settings that a <see cref="TweenAnimation"/> copies at wake-up. Authored
/// as ".tweenanim" JSON text with the field names as keys and curves as asset addresses, and
/// compiled by the content build (<see cref="TweenPresetData"/>).
/// </summary>
public sealed class TweenAnimationScriptable : Asset
{
    public TweenAnimationScriptable(string name)
        : base(name)
    {
    }

    /// <summary>
    /// The fields below form four tracks in a fixed order: anchor move, scale, fade, local move.
    /// From reads them at indexes 0 to 3, so the order there must match the preset data.
    /// </summary>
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
    /// <summary>
    /// This default only lasts on an instance built directly; From overwrites it with the preset's
    /// duration.
    /// </summary>
    public float duration = 0.3f;
    public float delaySeconds;
    public bool playAutomatically;
    public bool NotAutoKill;

    /// <summary>Reads settings text; a malformed text is a <see cref="FormatException"/>.</summary>
    public static TweenAnimationScriptable Parse(string name, string json, IAssetResolver? assets = null) =>
        From(name, TweenPresetData.Parse(name, json), assets);

    /// <summary>The settings as the content build compiled them; their curves come from the loaded bundles.</summary>
    public static TweenAnimationScriptable FromBlob(string name, ReadOnlySpan<byte> blob, IAssetResolver? assets = null) =>
        From(name, TweenPresetData.FromBlob(blob), assets);

#pragma warning disable CA2255 // bundles may be read before anything here is touched
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetDecoders.Register(TweenPresetData.TypeNumber, new AssetDecoder(typeof(TweenAnimationScriptable),
            source => FromBlob(source.Name, source.Data, new BundleAssetResolver(source.Bundle))));
        AssetTypeNames.Register(nameof(TweenAnimationScriptable), typeof(TweenAnimationScriptable));
    }

    private static TweenAnimationScriptable From(string name, TweenPresetData data, IAssetResolver? assets)
    {
        // Without a resolver the curves stay null, while the eases and start values are still
        // filled in.
        AnimationData? Curve(int part) => assets is null ? null : data.ResolveCurve(part, assets);
        // One index picks the same track from Use, Start, Ease and the curves. Start holds
        // vectors, so the fade takes its alpha from X: (0.5, 0, 0) gives a startAlpha of 0.5.
        return new TweenAnimationScriptable(name)
        {
            useAnchorMove = data.Use[0],
            startAnchorPosition = data.Start[0],
            moveAnchorEase = data.Ease[0],
            moveAnchorCurve = Curve(0),
            useScale = data.Use[1],
            startScale = data.Start[1],
            scaleEase = data.Ease[1],
            scaleCurve = Curve(1),
            useFade = data.Use[2],
            startAlpha = data.Start[2].X,
            fadeEase = data.Ease[2],
            fadeCurve = Curve(2),
            useLocalMove = data.Use[3],
            startPosition = data.Start[3],
            moveEase = data.Ease[3],
            moveCurve = Curve(3),
            duration = data.Duration,
            delaySeconds = data.Delay,
            playAutomatically = data.PlayAutomatically,
            NotAutoKill = data.NotAutoKill,
        };
    }
}
