-- Opens the colouring book: its main-app bundle first (it holds the book's scene and the painting
-- scene, which the book opens itself), then the book's scene. The scripts keep running in the
-- book; its home button goes back through the return page, which starts them again.
local Book = {}

Book.Bundle = "mainapp/mainapp_brindle.unity3d"
Book.Scene = "brindle"
Book.Module = "brindle"

local Bundles = Tz_ScriptFramework.AssetBundleManager
local SceneManager = UnityEngine.SceneManagement.SceneManager
local Util = Tz_ScriptFramework.Util

-- Returns true: the book takes over (the caller shows nothing else).
function Book.Open()
    Util.Log("Book: opening")
    Bundles.Instance:LoadAsset(Book.Bundle, function()
        ModuleManager.Instance:EnterModule(Book.Module, false)
        SceneManager.LoadScene(Book.Scene)
    end, function()
        Util.LogError("Book: the bundle " .. Book.Bundle .. " cannot be opened")
    end)
    return true
end

return Book
