using Moonhost.Engine.Audio;
using Moonhost.Engine.Objects;
using Scripting;

namespace Script.UI.Component;

/// <summary>Once its sound has played out, hands the object back to the scripts' audio manager to be destroyed.</summary>
public class AudioOneshot : Behaviour
{
    private AudioSource? _audioSource;
    private bool _isPlaying;

    protected override void Start() => _audioSource = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (_audioSource is not { IsDestroyed: false } source) return;
        if (!_isPlaying)
        {
            _isPlaying = source.IsPlaying;
            return;
        }
        if (source.IsPlaying) return;
        _isPlaying = false;
        Enabled = false;
        XLuaMgr.DestroyAudio(SceneObject);
    }
}
