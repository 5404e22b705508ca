local record = require("Record")

TapTapMgr = {}

function TapTapMgr.OnGetProfile(openId, unionId, name)
  record("TapTapMgr.OnGetProfile", openId, unionId, name)
end

function TapTapMgr.OnGetAccessToken(kid, accessToken, tokenType, macKey, macAlgorithm)
  record("TapTapMgr.OnGetAccessToken", kid, accessToken, tokenType, macKey, macAlgorithm)
end

function TapTapMgr.OnLoginOut()
  record("TapTapMgr.OnLoginOut")
end
