-- The lobby after login (UI/Lobby/Lobby.template under uiRoot): the ranking and notice tabs,
-- the rank list in a recycling list that keeps only the rows in sight alive, the refresh and
-- settings buttons, and a hint over the list that passes its first touch on and hides.
-- Login opens it and hands it the rank list when it comes; `Lobby.JumpTo(9000)` (from the
-- debugger's lua command, for one) jumps the list to a rank.
local ABUtil = CS.AB.ABUtil
local ABMgr = CS.AB.ABMgr
local SceneObject = CS.Moonhost.Engine.Objects.SceneObject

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
local bundle, root, list, scroller, hint, popup
local entries = nil

local function log(text)
  CSHelper.DLog(text)
end

local function find(path)
  local t = root.transform:Find(path)
  return t and t.gameObject
end

local function getUnit(view)
  Lobby.RowViews = Lobby.RowViews + 1
  local t = view.transform
  return {
    rank = t:Find("body/Rank"):GetComponent("Text"),
    name = t:Find("body/Name"):GetComponent("Text"),
    score = t:Find("body/Score"):GetComponent("Text"),
  }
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
  find("rank_page"):SetActive(index == 0)
  find("notice_page"):SetActive(index == 1)
  if index == 1 then
    local notice = require("Net/Notice").Text
    find("notice_page/Text"):GetComponent("Text").text = notice or "暂无公告 No notice yet"
  end
end

-- The hint goes on the first touch, but stays in place, unseen and letting rays through, so
-- that the rest of that touch's drag still reaches the list through it.
local function hideHint()
  local group = hint:GetComponent("CanvasGroup")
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

local function wire()
  list = find("rank_page/List"):GetComponent("ScrollController")
  scroller = find("rank_page/List"):GetComponent("RecyclingScroller")
  list:AddCallback(refresh, getUnit)
  hint = find("rank_page/hint")
  hint:GetComponent("UIPassEvent").OnControl = hideHint

  find("tabs"):GetComponent("UIToggleGroup"):AddOnChange(function(index) showPage(index) end)

  local refreshButton = find("btn_refresh"):GetComponent("UIButton")
  refreshButton.onClick:AddListener(function() fill(true) end)
  refreshButton.OnLongPress:AddListener(function() list:TweenTo(0, 2, 0.6, nil) end)

  find("btn_settings"):GetComponent("UIButton").onClick:AddListener(openSettings)
end

-- Loads the lobby's bundle and template and puts the lobby over the start screen.
function Lobby.Open()
  if Lobby.IsOpen then return end
  Lobby.IsOpen = true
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
