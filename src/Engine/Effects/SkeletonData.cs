using System.Numerics;
using Moonhost.Engine.Assets;

namespace Moonhost.Engine.Effects;

/// <summary>
/// A skeleton as its <c>.skel.json</c> file gives it: bones (parents before children), slots in
/// draw order, the sprites of its sheet and its animations. Immutable once read; any number of
/// graphics pose the same data. The format is documented in docs/skeleton-format.md.
/// </summary>
public sealed class SkeletonData
{
    public const string Extension = ".skel.json";

    private readonly Dictionary<string, int> _bonesByName;
    private readonly Dictionary<string, SkeletonAnimation> _animations;

    internal SkeletonData(string name, IReadOnlyList<SkeletonBone> bones, IReadOnlyList<SkeletonSlot> slots,
        IReadOnlyDictionary<string, SkeletonSprite> sprites, Dictionary<string, SkeletonAnimation> animations, Vector2 size)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Sprites = sprites;
        _animations = animations;
        Size = size;
        _bonesByName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < bones.Count; i++) _bonesByName[bones[i].Name] = i;
    }

    public string Name { get; }

    public IReadOnlyList<SkeletonBone> Bones { get; }

    public IReadOnlyList<SkeletonSlot> Slots { get; }

    public IReadOnlyDictionary<string, SkeletonSprite> Sprites { get; }

    public IReadOnlyCollection<SkeletonAnimation> Animations => _animations.Values;

    /// <summary>The box the character was drawn for, in skeleton units (pixels of its sheet).</summary>
    public Vector2 Size { get; }

    public int FindBone(string name) => _bonesByName.TryGetValue(name, out var i) ? i : -1;

    public SkeletonAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    /// <exception cref="EffectFormatException">The file is not a skeleton this engine can pose; the message names file and line.</exception>
    public static SkeletonData Parse(string file, ReadOnlySpan<byte> bytes) => SkeletonReader.Read(file, bytes);

    public static SkeletonData FromText(TextAsset asset) =>
        Parse(asset.Name.EndsWith(".skel", StringComparison.Ordinal) ? asset.Name + ".json" : asset.Name, asset.Data.Span);
}
