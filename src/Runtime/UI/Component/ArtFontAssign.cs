using System.Globalization;
using Localization;
using Moonhost.Engine.Objects;
using Moonhost.Engine.UI.Core;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Scripting;

namespace Script.UI.Component;

/// <summary>
/// Shows a picture-font sprite (digits, titles drawn by artists) in the current language, loaded
/// by the scripts; a language without its own picture gets the English one.
/// </summary>
[LuaExport]
public class ArtFontAssign : Behaviour
{
    public static string pathFormat = "Assets/Res/Texture/ArtFonts/{0}/{1}.png";
    internal const string FallbackLanguage = "en";

    public string key = "";
    public bool autoSetNativeSize;
    public Image? _image;

    // Makes the completion the scripts call as a plain function: host delegates do not cross into Lua as callables.
    private const string CompletionFactory = "return function(target) return function() target:SpriteLoaded() end end";
    private static LuaFunction? completionFactory;

    protected override void Awake() => TakeImage();

    protected override void Start() => Load();

    [LuaExport]
    public void Set(string key, bool force)
    {
        if (string.IsNullOrEmpty(key) || (key == this.key && !force)) return;
        TakeImage();
        this.key = key;
        Load();
    }

    /// <summary>The picture for <paramref name="name"/>: the current language's when the scripts say it exists, else English.</summary>
    internal static string PathOf(string name)
    {
        string own = Format(LocalizationMgr.CurrentLang, name);
        var exists = XLuaMgr.GetLuaFunction<Func<string, bool>>("ResIsExist");
        return exists is not null && exists(own) ? own : Format(FallbackLanguage, name);
    }

    private static string Format(string language, string name) =>
        string.Format(CultureInfo.InvariantCulture, pathFormat, language, name);

    private void TakeImage()
    {
        _image ??= GetComponent<Image>();
        if (_image is not null) _image.Enabled = false;
    }

    private void Load()
    {
        if (string.IsNullOrEmpty(key) || _image is not { IsDestroyed: false } image) return;
        image.Enabled = false;
        if (XLuaMgr.GetEnv() is null) return;
        if (XLuaMgr.GetLuaFunction<Action<string, string, Image, LuaFunction>>("LoadSprite") is not { } loadSprite) return;
        using var completion = Completion();
        if (completion is not null) loadSprite(PathOf(key), key, image, completion);
    }

    /// <summary>The scripts' "LoadSprite" calls this through its completion once the sprite is on the image.</summary>
    [LuaExport]
    public void SpriteLoaded()
    {
        if (_image is not { IsDestroyed: false } image) return;
        if (autoSetNativeSize) image.SetNativeSize();
        image.Enabled = true;
    }

    private LuaFunction? Completion()
    {
        if (XLuaMgr.GetEnv() is not { } env) return null;
        if (completionFactory is null || completionFactory.State != env || env.IsClosed)
            completionFactory = env.DoString(CompletionFactory)[0] as LuaFunction;
        return completionFactory?.Call(this)[0] as LuaFunction;
    }
}
