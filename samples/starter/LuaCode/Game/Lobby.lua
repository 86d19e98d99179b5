-- The lobby after login (UI/Lobby/Lobby.template under uiRoot): the ranking and notice tabs,
-- the rank list in a recycling list that keeps only the rows in sight alive, the refresh and
-- settings buttons, and a hint over the list that passes its first touch on and hides.
-- Login opens it and hands it the rank list when it comes; `Lobby.JumpTo(9000)` (from the
-- debugger's lua command, for one) jumps the list to a rank. Over the tabs a gold counter counts
-- up (Game/LobbyGold.lua), the notice tab shows the server's notice (Game/LobbyNotice.lua), and
-- the battle button opens the 3D battle ground (Game/World.lua).
local LobbyGold = require "Game/LobbyGold"
local LobbyNotice = require "Game/LobbyNotice"
local Notice = require "Net/Notice"
local World = require "Game/World"

local ABUtil = CS.AB.ABUtil
local ABMgr = CS.AB.ABMgr
local GoUtil = CS.Script.Util.GoUtil
local SceneObject = CS.Moonhost.Engine.Objects.SceneObject
local Text = CS.Moonhost.Engine.UI.Typography.Text
local CanvasGroup = CS.Moonhost.Engine.UI.Core.CanvasGroup
local UIButton = CS.Script.UI.Component.UIButton
local UIToggleGroup = CS.Script.UI.Component.UIToggleGroup
local UIPassEvent = CS.Script.UI.Component.UIPassEvent
local ScrollController = CS.Script.EnhancedScroll.ScrollController
local RecyclingScroller = CS.Script.EnhancedScroll.RecyclingScroller

local Lobby = {
  Bundle = "hui.ab",
  Path = "UI/Lobby/Lobby.template",
  SettingsPath = "UI/Lobby/SettingsPopup.template",
  -- Ranks up to this one get the tall "top" rows.
  TopRanks = 3,
  -- Row views made for the list; stays at the rows in sight, whatever the list's length.
  RowViews = 0,
  IsOpen = false,
}

-- Scene-object templates by the asset type numbers scripts pass.
local TemplateType = 9

-- The lobby's widgets and a row's, as (key, child path, type) for GoUtil.GetGoComponentsByConfig.
local LobbyWidgets = {
  "rankPage", "rank_page", SceneObject,
  "noticePage", "notice_page", SceneObject,
  "noticeText", "notice_page/Text", Text,
  "list", "rank_page/List", ScrollController,
  "scroller", "rank_page/List", RecyclingScroller,
  "hint", "rank_page/hint", UIPassEvent,
  "hintGroup", "rank_page/hint", CanvasGroup,
  "tabs", "tabs", UIToggleGroup,
  "refresh", "btn_refresh", UIButton,
  "settings", "btn_settings", UIButton,
  "battle", "btn_battle", UIButton,
  "gold", "gold/Text", Text,
}
local RowWidgets = {
  "rank", "body/Rank", Text,
  "name", "body/Name", Text,
  "score", "body/Score", Text,
}

local bundle, root, w, list, scroller, popup
local entries = nil
local gold = nil

local function log(text)
  CSHelper.DLog(text)
end

local function getUnit(view)
  Lobby.RowViews = Lobby.RowViews + 1
  return GoUtil.GetGoComponentsByConfig(view, RowWidgets)
end

local function refresh(index, widgets)
  local e = entries[index + 1]
  widgets.rank.text = tostring(e.rank)
  widgets.name.text = e.name
  widgets.score.text = tostring(e.score)
end

-- The views in use (the rows in sight, give or take one at each end), and all the list ever made.
local function report()
  log(string.format("starter: rank list of %d entries, %d row views (%d made)", #entries, scroller.ActiveCellViewCount, Lobby.RowViews))
end

-- Lays the list out again from `entries`: the leading top ranks in tall rows, the rest in plain ones.
local function fill(keepPosition)
  if not (list and entries) then return end
  local top = 0
  while top < #entries and entries[top + 1].rank <= Lobby.TopRanks do top = top + 1 end
  list:ClearUnit()
  list:SetMultipleCell(true)
  list:AddUnits(top, "top", -1)
  list:AddUnits(#entries - top, "row", -1)
  list:ReloadData(keepPosition, false)
  report()
end

local function showPage(index)
  w.rankPage:SetActive(index == 0)
  w.noticePage:SetActive(index == 1)
end

-- The hint goes on the first touch, but stays in place, unseen and letting rays through, so
-- that the rest of that touch's drag still reaches the list through it.
local function hideHint()
  local group = w.hintGroup
  group.alpha = 0
  group.blocksRaycasts = false
end

local function closeSettings()
  if popup then
    CS.Moonhost.Engine.Objects.EngineObject.Destroy(popup)
    popup = nil
  end
end

local function openSettings()
  if popup then return end
  ABUtil.LoadAsset(bundle, Lobby.SettingsPath, TemplateType, function(_, template)
    if template == nil or root == nil then
      CSHelper.DError("starter: no settings popup at {0}", Lobby.SettingsPath)
      return
    end
    popup = template:Instantiate(root.transform)
    popup.transform:Find("content/btn_close").gameObject:GetComponent("UIButton").onClick:AddListener(closeSettings)
  end)
end

-- The battle ground's scene takes the start scene's place, and the lobby goes with it.
local function openBattle()
  LobbyGold.Stop()
  World.Open()
end

local function wire()
  list, scroller = w.list, w.scroller
  list:AddCallback(refresh, getUnit)
  w.hint.OnControl = hideHint

  w.tabs:AddOnChange(function(index) showPage(index) end)

  w.refresh.onClick:AddListener(function() fill(true) end)
  w.refresh.OnLongPress:AddListener(function() list:TweenTo(0, 2, 0.6, nil) end)

  w.settings.onClick:AddListener(openSettings)
  w.battle.onClick:AddListener(openBattle)

  LobbyGold.Start(w.gold, gold)
  Notice.OnText(function(text)
    if w ~= nil and root ~= nil and not root.isDestroyed then LobbyNotice.Show(w.noticeText, text) end
  end)
end

-- Loads the lobby's bundle and template and puts the lobby over the start screen; the gold
-- counter counts up to `playerGold` (the login profile's).
function Lobby.Open(playerGold)
  if Lobby.IsOpen then return end
  Lobby.IsOpen = true
  gold = playerGold
  ABUtil.LoadBundle(ABMgr.GetBundlePath(Lobby.Bundle), function(path, loaded)
    bundle = loaded
    if bundle == nil then
      CSHelper.DError("starter: the lobby's bundle {0} did not load", path)
      return
    end
    ABUtil.LoadAsset(bundle, Lobby.Path, TemplateType, function(_, template)
      if template == nil then
        CSHelper.DError("starter: no lobby at {0}", Lobby.Path)
        return
      end
      -- The UI root goes with the start scene (the world opened in its place, for one).
      local uiRoot = SceneObject.Find("uiRoot")
      if uiRoot == nil then
        log("starter: no UI root for the lobby")
        return
      end
      root = template:Instantiate(uiRoot.transform)
      w = GoUtil.GetGoComponentsByConfig(root, LobbyWidgets)
      if w == nil then
        CSHelper.DError("starter: the lobby's widgets are not all there")
        return
      end
      wire()
      log("starter: lobby opened")
      fill(false)
    end)
  end)
end

-- The rank list from the server; shown now, or as soon as the lobby is there.
function Lobby.ShowRanks(list)
  entries = list
  fill(false)
end

-- Puts the row of `rank` (1-based) at the top of the list and reports the views again.
function Lobby.JumpTo(rank)
  if not (list and entries) then return false end
  list:JumpToDataIndex(rank - 1, 0, 0, report)
  return true
end

return Lobby
