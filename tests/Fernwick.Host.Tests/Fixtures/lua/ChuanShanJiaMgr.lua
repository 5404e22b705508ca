local record = require("Record")

ChuanShanJiaMgr = {}

function ChuanShanJiaMgr.CSharpCallBack_InitSuccess()
  record("ChuanShanJiaMgr.CSharpCallBack_InitSuccess")
end

function ChuanShanJiaMgr.CSharpCallBack_InitFail()
  record("ChuanShanJiaMgr.CSharpCallBack_InitFail")
end

-- 1 cached, 2 load error, 3 shown, 4 video error, 5 closed, 6 rewarded
function ChuanShanJiaMgr.CSharpCallBack(code)
  record("ChuanShanJiaMgr.CSharpCallBack", code)
end
