namespace Scripting;

/// <summary>A script tick function: the elapsed time in whole milliseconds.</summary>
public delegate void UpdateFunc(long elapsedMilliseconds);
