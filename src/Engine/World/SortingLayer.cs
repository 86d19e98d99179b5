namespace Moonhost.Engine.World;

/// <summary>A named band of the drawing order: renderers and canvases on a later layer draw over those on an earlier one.</summary>
/// <param name="Id">The stable number renderers and canvases keep.</param>
/// <param name="Name">The layer's name.</param>
/// <param name="Value">Its place in the drawing order, from 0.</param>
public readonly record struct SortingLayer(int Id, string Name, int Value);
