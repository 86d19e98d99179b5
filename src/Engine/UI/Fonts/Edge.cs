using System.Numerics;

namespace Moonhost.Engine.UI.Fonts;

/// <summary>A straight piece of a glyph outline, from <see cref="A"/> to <see cref="B"/>.</summary>
internal readonly record struct Edge(Vector2 A, Vector2 B);
