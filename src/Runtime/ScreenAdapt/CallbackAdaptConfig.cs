namespace ScreenAdapt;

/// <summary>What a callback adapter fires in one shape, and with which text.</summary>
public sealed class CallbackAdaptConfig
{
    public string param = string.Empty;
    public StringEvent? changeCallback;
}
