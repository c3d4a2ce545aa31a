-- One card of the home carousel: it squashes and sounds the moment it is pressed, springs back
-- when let go (or when the press turns into a drag of the row), and on a tap tells the home
-- screen, which opens it when it is the centred card.
local HomeCard = class("HomeCard")

local MainPageUIController = require("MainApp.UI.MainPageUIController")

function HomeCard:Awake(go)
    self.gameObject = go
    self.index = go.transform:GetSiblingIndex() + 1
end

function HomeCard:OnPointerDown(eventData)
    local t = self.gameObject.transform
    t:DOKill()
    t:DOScale(Vector3(0.93, 0.93, 1), 0.06)
    local screen = MainPageUIController.Current()
    local card = MainPageUIController.cards[self.index]
    if screen and card then
        screen:PlaySound(card.sound)
    end
end

function HomeCard:OnPointerUp(eventData)
    local t = self.gameObject.transform
    t:DOKill()
    t:DOScale(Vector3(1, 1, 1), 0.12)
end

function HomeCard:OnPointerClick(eventData)
    local screen = MainPageUIController.Current()
    if screen then
        screen:CardTapped(self.index, self.gameObject)
    end
end

return HomeCard
