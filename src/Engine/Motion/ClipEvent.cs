namespace Moonhost.Engine.Motion;

/// <summary>At <paramref name="Time"/> the clip calls <paramref name="Function"/> on the animated object's behaviours with <paramref name="Argument"/>.</summary>
public sealed record ClipEvent(float Time, string Function, string Argument);
