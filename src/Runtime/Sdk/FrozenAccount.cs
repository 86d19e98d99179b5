namespace Wren;

/// <summary>An SDK answer as the scripts receive it; see <see cref="SDKCallback"/>.</summary>
public delegate void FrozenAccount(int errCode, string? msg);
