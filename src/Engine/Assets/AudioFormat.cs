namespace Moonhost.Engine.Assets;

/// <summary>Encoding of an audio clip's stored bytes.</summary>
public enum AudioFormat
{
    Wav = 1,
    OggVorbis = 2,
}
