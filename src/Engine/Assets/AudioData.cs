namespace Moonhost.Engine.Assets;

/// <summary>What an audio file says about itself, read without decoding the whole stream.</summary>
public readonly record struct AudioData(AudioFormat Format, int Channels, int Frequency, long SampleFrames)
{
    public double LengthSeconds => Frequency == 0 ? 0 : (double)SampleFrames / Frequency;
}
