namespace Wren;

/// <summary>The iOS counterpart's answer, paired with its request by the leading key; unused on this platform.</summary>
public delegate void BindSuccessIOS(int uniqueKey, int errCode, string? msg, string? userData);
