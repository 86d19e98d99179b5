using System.Globalization;
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Typography;
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Localization;

/// <summary>
/// Types <see cref="words"/> into the text element on its object, one character every
/// <see cref="typeTimer"/> seconds and never more than one a frame. A character is a whole text
/// element, so an emoji or a combined accent never shows half made.
/// </summary>
[LuaExport]
public sealed class TxtTools : Behaviour
{
    private const float MinTypeTimer = 0.02f;

    /// <summary>Seconds per character.</summary>
    public float typeTimer = 0.2f;

    [LuaExport]
    public string words = string.Empty;

    /// <summary>The element typed into; the text element on the same object unless set.</summary>
    public TextGraphic? txtFile;

    [LuaExport]
    public bool isStartTyping = true;

    private float timer;
    private int currentIndex;
    private string? parsedWords;
    private int[] starts = [];

    protected override void Start()
    {
        txtFile ??= GetComponent<TextGraphic>();
        typeTimer = Math.Max(typeTimer, MinTypeTimer);
    }

    protected override void Update()
    {
        if (!isStartTyping || txtFile is null)
            return;
        timer += SceneObject.Loop.Clock.DeltaTime;
        if (timer < typeTimer)
            return;
        timer = 0;
        currentIndex++;
        var text = words ?? string.Empty;
        if (!ReferenceEquals(text, parsedWords))
        {
            starts = StringInfo.ParseCombiningCharacters(text);
            parsedWords = text;
        }

        if (currentIndex >= starts.Length)
        {
            isStartTyping = false;
            timer = 0;
            currentIndex = 0;
            txtFile.Content = text;
            return;
        }

        txtFile.Content = text[..starts[currentIndex]];
    }
}
