-- The drums mini-game's entry module; a placeholder until the game itself is written.
local Start = {}

function Start.Enter()
    return "drums"
end

return Start
