-- The server's notice in the lobby's notice tab. The web server sends JSON with a title and an
-- HTML content; both go through HtmlUtil.Convert into the text's rich text. A notice that is
-- not such JSON is shown as it came, converted all the same.
local HtmlUtil = CS.Script.Util.HtmlUtil

local LobbyNotice = {
  Empty = "暂无公告 No notice yet",
  Shown = nil,
}

local escapes = { b = "\b", f = "\f", n = "\n", r = "\r", t = "\t" }

local function codePoint(json, at)
  local hex = json:match("^%x%x%x%x", at)
  return hex and tonumber(hex, 16)
end

-- The string value of the top-level `name` in the JSON text, or nil. One pass over the text,
-- so a server's notice of any size costs only its length.
local function field(json, name)
  local _, open = json:find('"' .. name .. '"%s*:%s*"')
  if not open then return nil end
  local out, i, n = {}, open + 1, #json
  while i <= n do
    local c = json:byte(i)
    if c == 34 then -- the closing quote
      return table.concat(out)
    elseif c == 92 then -- a backslash
      local e = json:sub(i + 1, i + 1)
      if e == "u" then
        local cp = codePoint(json, i + 2)
        if cp == nil then return nil end
        i = i + 6
        if cp >= 0xD800 and cp <= 0xDBFF and json:sub(i, i + 1) == "\\u" then
          local low = codePoint(json, i + 2)
          if low and low >= 0xDC00 and low <= 0xDFFF then
            cp = 0x10000 + (cp - 0xD800) * 0x400 + (low - 0xDC00)
            i = i + 6
          end
        end
        -- A lone half of a pair has no UTF-8 form.
        if cp >= 0xD800 and cp <= 0xDFFF then cp = 0xFFFD end
        out[#out + 1] = utf8.char(cp)
      else
        out[#out + 1] = escapes[e] or e
        i = i + 2
      end
    else
      local _, stop = json:find('^[^"\\]+', i)
      out[#out + 1] = json:sub(i, stop)
      i = stop + 1
    end
  end
  return nil
end
LobbyNotice.Field = field

-- The notice as the text component shows it.
function LobbyNotice.Convert(raw)
  if raw == nil or raw == "" then return LobbyNotice.Empty end
  local title, content = field(raw, "title"), field(raw, "content")
  if title == nil and content == nil then return HtmlUtil.Convert(raw) end
  local html = (title and title ~= "" and ("<p><strong>" .. title .. "</strong></p>") or "") .. (content or "")
  local shown = HtmlUtil.Convert(html)
  return shown ~= "" and shown or LobbyNotice.Empty
end

-- Puts the notice into `noticeText` (a Text) and logs it on one line.
function LobbyNotice.Show(noticeText, raw)
  local shown = LobbyNotice.Convert(raw)
  noticeText.text = shown
  LobbyNotice.Shown = shown
  CSHelper.DLog("starter: notice shown: {0}", (shown:gsub("\n", "\\n")))
end

return LobbyNotice
