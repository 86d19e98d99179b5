/*
 * Cycles an image through a sprite array using the scene clock. Start finds the image and shows
 * the first sprite, Update advances when the stored change time is reached, and OnDestroy takes
 * the sprite off the image again.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;

namespace Script.UI.Component;

/// <summary>A frame-by-frame animation on an image: the next sprite every <see cref="_time"/> seconds of game time, round and round.</summary>
public class UISequenceFrameSprite : Behaviour
{
    public Sprite[] _sprites = [];
    public float _time = 0.1f;

    private double _nextChangeTime;
    private Image? _image;
    private int _spriteIndex;

    protected override void Start()
    {
        _image = GetComponent<Image>();
        _spriteIndex = 0;
        if (_image is not null && _sprites.Length > 0) _image.Sprite = _sprites[0];
    }

    protected override void Update()
    {
        if (_image is null || _sprites.Length == 0) return;
        double now = SceneObject.Loop.Clock.Time;
        if (now < _nextChangeTime) return;
        // Counted from the current frame, so a frame longer than _time advances one sprite and
        // skips none.
        _nextChangeTime = now + _time;
        _spriteIndex = (_spriteIndex + 1) % _sprites.Length;
        _image.Sprite = _sprites[_spriteIndex];
    }

    protected override void OnDestroy()
    {
        if (_image is { IsDestroyed: false }) _image.Sprite = null;
        _sprites = [];
    }
}
