-- A script table as script behaviours and input-field listeners receive it.
local record = require("Record")

FixtureBehaviour = {}

function FixtureBehaviour.Start(self)
  record("FixtureBehaviour.Start", self == FixtureBehaviour)
end

function FixtureBehaviour.OnDestroy(self)
  record("FixtureBehaviour.OnDestroy", self == FixtureBehaviour)
end

function FixtureBehaviour.OnTextChanged(ctrl, text)
  record("FixtureBehaviour.OnTextChanged", ctrl == FixtureBehaviour, text)
end
