-- A pressed button squashes at once and springs back when let go, so a child sees the press
-- before the tap has done anything.
local PressSquash = class("PressSquash")

function PressSquash:Awake(go)
    self.transform = go.transform
end

function PressSquash:OnPointerDown(eventData)
    self.transform:DOKill()
    self.transform:DOScale(Vector3(0.9, 0.9, 1), 0.06)
end

function PressSquash:OnPointerUp(eventData)
    self.transform:DOKill()
    self.transform:DOScale(Vector3(1, 1, 1), 0.12)
end

return PressSquash
