-- The starter game's language: the table of the player's language is loaded before anything
-- shows text, and the start menu's language button switches to the next language the game
-- ships, remembered for the next start. Every keyed text follows a load at once; the version
-- line is set with an argument, so it is set again after each load.
local LocalizationMgr = CS.Localization.LocalizationMgr
local LocalDataUtil = CS.Scripting.LocalDataUtil
local ABMgr = CS.AB.ABMgr
local SceneObject = CS.Moonhost.Engine.Objects.SceneObject

local Language = {
  Bundle = "i18n.ab",
  -- Shown when neither the player nor the device picked a language the game ships.
  Fallback = "cn",
  Current = nil,
  Version = "",
}

local StartMenu = "uiRoot/StartGameUI"

-- The languages the content build found tables for, in its order.
local function shipped()
  local codes = {}
  for code in string.gmatch(ABMgr.ContainLang or "", "[^,]+") do
    codes[#codes + 1] = code
  end
  return codes
end

local function indexOf(list, value)
  for i, v in ipairs(list) do
    if v == value then return i end
  end
end

local function showVersion()
  local version = SceneObject.Find(StartMenu .. "/version")
  if version then
    version:GetComponent("LCText").text = LocalizationMgr.String("startmenu_version", Language.Version)
  end
end

-- Loads the table of the stored language, else the device's, else the fallback.
function Language.Load()
  LocalizationMgr.ResetLanguage()
  local lang = LocalizationMgr.CurrentLang
  if not indexOf(shipped(), lang) then lang = Language.Fallback end
  LocalizationMgr.Reload(ABMgr.GetBundlePath(Language.Bundle), LocalizationMgr.GetLanguageFileName(lang))
  Language.Current = lang
  showVersion()
  CSHelper.DLog("starter: language {0}, {1} texts", lang, LocalizationMgr.Count)
end

-- The start menu's button: the next shipped language, stored, loaded and told to the SDK.
function Language.Switch()
  local codes = shipped()
  if #codes == 0 then return end
  local nextLang = codes[(indexOf(codes, Language.Current) or 0) % #codes + 1]
  LocalDataUtil.Set(LocalizationMgr.LL_PLAYERPREFS_KEY, nextLang)
  Language.Load()
  CS.Wren.WrenSDK.SetLanguage(nextLang)
end

function Language.Start(version)
  Language.Version = version or ""
  local ok, err = pcall(Language.Load)
  if not ok then
    CSHelper.DError("starter: no language table: {0}", tostring(err))
  end
  local button = SceneObject.Find(StartMenu .. "/btn_lang")
  if button then
    -- A restart runs this again on the same start menu; the button is this module's alone.
    local onClick = button:GetComponent("Button").onClick
    onClick:RemoveAllListeners()
    onClick:AddListener(Language.Switch)
  end
end

return Language
