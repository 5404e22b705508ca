local record = require("Record")

ExcelConfigUtil = {}

local texts = { ["1001"] = "开始游戏", ["1002"] = "Settings" }

-- The first result is the text; an unknown id gives nothing.
function ExcelConfigUtil.GetLanguageStrById(id)
  record("ExcelConfigUtil.GetLanguageStrById", id)
  return texts[id]
end
