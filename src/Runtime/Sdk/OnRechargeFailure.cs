namespace Wren;

/// <summary>An SDK answer as the scripts receive it; see <see cref="SDKCallback"/>.</summary>
public delegate void OnRechargeFailure(int errCode, string? msg);
