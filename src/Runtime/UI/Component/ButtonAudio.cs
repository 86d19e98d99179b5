using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Events;
using Scripting;

namespace Script.UI.Component;

/// <summary>Plays a click sound of the game's UI sounds on every click.</summary>
public class ButtonAudio : Behaviour, IPointerClickHandler
{
    public string mClipName = "normal_click";

    [TemplateIgnore]
    public string _path = "";

    public void OnPointerClick(PointerEvent eventData)
    {
        if (_path.Length > 0)
        {
            XLuaMgr.PlayAudio(_path);
        }
    }

    protected override void Start() => _path = "ui_sound_effect/" + mClipName;
}
