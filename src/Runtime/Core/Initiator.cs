namespace Core;

/// <summary>A named boot step; the name appears only in log lines.</summary>
public sealed record Initiator(string Name, InitFunc Func);
