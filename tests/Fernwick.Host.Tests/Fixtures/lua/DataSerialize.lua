-- Table values of the save files: a table of string keys and string or number values, written
-- as "key=value" pairs joined by ";" in key order (numbers keep a leading "#"); a save row holds
-- neither line breaks nor "&", so neither may appear in the text.
local record = require("Record")

DataSerialize = {}

function DataSerialize.Serialization(t)
  record("DataSerialize.Serialization", t)
  local keys = {}
  for k in pairs(t) do keys[#keys + 1] = k end
  table.sort(keys)
  local lines = {}
  for _, k in ipairs(keys) do
    local v = t[k]
    lines[#lines + 1] = k .. "=" .. (type(v) == "number" and ("#" .. v) or v)
  end
  return table.concat(lines, ";")
end

function DataSerialize.DeSerialization(text)
  record("DataSerialize.DeSerialization", text)
  local t = {}
  for k, v in string.gmatch(text, "([^=;]+)=([^;]*)") do
    t[k] = v:sub(1, 1) == "#" and tonumber(v:sub(2)) or v
  end
  return t
end
