-- The entry point of the main app's scripts: the Lua manager runs this file, then calls Main.
-- Main brings up the home screen: after the launch it takes the launch bar from 0.8 to the end
-- and removes the launch page; after a game it removes the return page's cover.
-- Dotted, as the carousel asks for the module, so both find the same one.
local MainPageUIController = require("MainApp.UI.MainPageUIController")
local Book = require("Brindle.Book")

-- The first card opens the colouring book.
MainPageUIController.starters.colouring = function()
    return Book.Open()
end

function Main()
    -- A mini-game's scene starts its own script host in this fresh state: the screen is its.
    if SubAppLoadingPage.IsSubApp() then
        return
    end
    MainPageUIController.Show()
end
