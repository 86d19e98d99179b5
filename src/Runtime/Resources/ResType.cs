using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace AB;

/// <summary>Asset type numbers that scripts pass; <see cref="CommonUtil.GetType"/> turns them into engine types.</summary>
[LuaExport]
public enum ResType
{
    None = 0,
    Sprite = 1,
    Texture = 2,
    Template = 3,
    Material = 4,
    Shader = 5,
    VideoClip = 6,
    AnimationData = 7,
    TextAsset = 8,
    SceneObject = 9,
    Font = 13,
}
