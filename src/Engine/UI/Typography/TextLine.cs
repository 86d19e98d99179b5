namespace Moonhost.Engine.UI.Typography;

/// <summary>A laid-out line: its characters [Start, End), width without trailing white space, height and baseline.</summary>
public readonly record struct TextLine(int Start, int End, float Width, float Height, float Baseline);
