using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;

namespace Moonhost.Engine.Effects;

/// <summary>
/// A UI graphic that plays a skeleton from a <c>.skel.json</c> file: each slot draws its sheet
/// sprite on its bone, in slot order, tinted by the slot's colour and the graphic's. The
/// skeleton's origin sits on the rect's pivot, one skeleton unit to <see cref="Scale"/> UI units.
/// Animations play on tracks (<see cref="SetAnimation"/>, <see cref="AddAnimation"/>); every
/// completed pass raises <see cref="OnComplete"/> with the animation's name and every event
/// passed raises <see cref="OnEvent"/>. A frozen graphic holds its pose.
/// </summary>
public sealed class SkeletalGraphic : Graphic
{
    private SkeletonPose? _pose;
    private SkeletalTracks? _tracks;
    private int _poseVersion;
    private int _builtVersion = -1;
    private readonly Action<SkeletalTrackEntry> _completed;
    private readonly Action<SkeletalTrackEntry, SkeletonEvent> _fired;

    public SkeletalGraphic()
    {
        _completed = e => OnComplete.Invoke(e.Name);
        _fired = (_, e) => OnEvent.Invoke(e.Name);
    }

    public TextAsset? SkeletonFile { get; set; }

    public Texture? Sheet
    {
        get;
        set
        {
            field = value;
            SetAllDirty();
        }
    }

    public string StartingAnimation { get; set; } = "";

    public bool StartingLoop { get; set; } = true;

    public float TimeScale { get; set; } = 1f;

    public float Scale { get; set; } = 1f;

    public bool UnscaledTime { get; set; }

    public bool Freeze { get; set; }

    [TemplateIgnore]
    public EngineEvent<string> OnComplete { get; } = new();

    [TemplateIgnore]
    public EngineEvent<string> OnEvent { get; } = new();

    [TemplateIgnore]
    public SkeletonData? Data { get; private set; }

    [TemplateIgnore]
    public SkeletonPose? Pose => _pose;

    public override Texture MainTexture => Sheet ?? DefaultTexture;

    /// <summary>
    /// Reads the skeleton file again (when <paramref name="overwrite"/> or not read yet), goes
    /// back to the setup pose, drops every track and starts the starting animation.
    /// </summary>
    /// <exception cref="EffectFormatException">The file is not a usable skeleton.</exception>
    public void Initialize(bool overwrite = true)
    {
        if (overwrite || Data is null)
        {
            Data = SkeletonFile is { IsDestroyed: false } file ? SkeletonData.FromText(file) : null;
            _pose = Data is null ? null : new SkeletonPose(Data);
            _tracks = Data is null ? null : new SkeletalTracks(Data);
        }
        _tracks?.ClearAll();
        _pose?.SetToSetupPose();
        if (Data is not null && StartingAnimation.Length > 0 && Data.FindAnimation(StartingAnimation) is not null)
            _tracks!.Set(0, StartingAnimation, StartingLoop);
        Repose();
    }

    public SkeletalTrackEntry? SetAnimation(int track, string name, bool loop)
    {
        if (Ensure() is not { } tracks) return null;
        var entry = tracks.Set(track, name, loop);
        Repose();
        return entry;
    }

    public SkeletalTrackEntry? AddAnimation(int track, string name, bool loop, float delay)
    {
        if (Ensure() is not { } tracks) return null;
        var entry = tracks.Add(track, name, loop, delay);
        Repose();
        return entry;
    }

    public SkeletalTrackEntry? GetCurrent(int track) => _tracks?.Current(track);

    public void ClearTracks()
    {
        _tracks?.ClearAll();
        Repose();
    }

    /// <summary>Moves the animations on by <paramref name="seconds"/> (times <see cref="TimeScale"/>) and poses, frozen or not.</summary>
    public void Step(float seconds)
    {
        if (Ensure() is not { } tracks) return;
        tracks.Step(seconds * TimeScale, _completed, _fired);
        Repose();
    }

    /// <summary>Where a bone's origin is in this graphic's local space, or null without such a bone.</summary>
    public Vector2? BonePosition(string bone)
    {
        if (Ensure() is null || Data!.FindBone(bone) is var i && i < 0) return null;
        return _pose!.BonePosition(i) * Scale;
    }

    public float BoneRotation(string bone) => Data?.FindBone(bone) is { } i && i >= 0 ? _pose!.BoneRotation(i) : 0;

    protected override void Start() => Ensure();

    protected override void Update()
    {
        if (Freeze || _tracks is null) return;
        var clock = SceneObject.Loop.Clock;
        Step(UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    protected override bool MeshOutdated => _builtVersion != _poseVersion;

    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        _builtVersion = _poseVersion;
        if (_pose is null || Data is null) return;
        var sheet = Sheet;
        var size = sheet is null ? Vector2.One : new Vector2(sheet.Width, sheet.Height);
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (var s = 0; s < Data.Slots.Count; s++)
        {
            var slot = Data.Slots[s];
            if (slot.Sprite is null || !Data.Sprites.TryGetValue(slot.Sprite, out var sprite)) continue;
            var tint = Multiply(Color, _pose.SlotColor(s));
            if (tint.A <= 0) continue;
            var bone = _pose.BoneWorld(slot.Bone);
            var r = sprite.Rect;
            var min = -sprite.Pivot * new Vector2(r.Width, r.Height);
            var max = min + new Vector2(r.Width, r.Height);
            var uvMin = new Vector2(r.X, r.Y) / size;
            var uvMax = new Vector2(r.X + r.Width, r.Y + r.Height) / size;
            quad[0] = Corner(min.X, min.Y, uvMin.X, uvMin.Y);
            quad[1] = Corner(min.X, max.Y, uvMin.X, uvMax.Y);
            quad[2] = Corner(max.X, max.Y, uvMax.X, uvMax.Y);
            quad[3] = Corner(max.X, min.Y, uvMax.X, uvMin.Y);
            vh.AddQuad(quad);

            UIVertex Corner(float x, float y, float u, float v) =>
                new(new Vector3(Vector2.Transform(new Vector2(x, y), bone) * Scale, 0), tint, new Vector2(u, v));
        }
    }

    private SkeletalTracks? Ensure()
    {
        if (Data is null && SkeletonFile is not null) Initialize(overwrite: true);
        return _tracks;
    }

    private void Repose()
    {
        if (_tracks is null || _pose is null) return;
        _tracks.Apply(_pose);
        _poseVersion++;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
