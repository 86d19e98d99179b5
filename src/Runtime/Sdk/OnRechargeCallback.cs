namespace Wren;

/// <summary>The iOS counterpart's answer, paired with its request by the leading key; unused on this platform.</summary>
public delegate void OnRechargeCallback(int uniqueKey, int callbackType, int errCode, string? msg, string? userData);
