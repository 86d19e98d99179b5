using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Typography;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Localization;

/// <summary>Shows the text of a key in the rich-text element on its object, and again after a language switch.</summary>
[LuaExport]
public sealed class AddLCToTextMeshPro : Behaviour, ILocalizedText
{
    internal const string MissingElementError = "AddLCToTextMeshPro requires a RichText on the same object: ";

    [TemplateField]
    private string m_Key = string.Empty;

    private readonly KeyedText keyed = new();
    private RichText? textMeshPro;

    /// <summary>The key; the text changes at the next <see cref="SetTextMeshProValue"/>.</summary>
    [LuaExport]
    [TemplateIgnore]
    public string Key
    {
        get => m_Key;
        set => m_Key = value ?? string.Empty;
    }

    EngineObject ILocalizedText.Component => this;

    /// <summary>Shows the key's text (nothing for an empty key) in the rich-text element.</summary>
    [LuaExport]
    public void SetTextMeshProValue()
    {
        textMeshPro ??= GetComponent<RichText>();
        if (textMeshPro is null)
        {
            EngineConsole.LogError(MissingElementError + Name);
            return;
        }

        textMeshPro.Content = m_Key.Length == 0 ? string.Empty : LocalizationMgr.String(m_Key);
        if (m_Key.Length > 0)
            keyed.FromKey(this, SceneObject, textMeshPro.Content);
        else
            keyed.Direct();
    }

    void ILocalizedText.Relocalize()
    {
        if (textMeshPro is { IsDestroyed: false } shown && keyed.StillShows(shown.Content))
            SetTextMeshProValue();
    }

    protected override void Awake() => SetTextMeshProValue();

    protected override void OnDestroy()
    {
        keyed.Leave(this);
    }
}
