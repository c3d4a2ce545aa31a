/*
 * Drives the sprite kit and the Lua-backed event components from scripts, then checks from C# what
 * those scripts recorded. Two tests run a chunk in a ScriptState of their own and read its globals
 * or results. The other tests attach components by script path; these run in the shared LuaManager
 * state and load the scripts that the constructor packs beforehand. Dispose takes that manager
 * down before the scene.
 */
using Quorlen.Engine;
using Quorlen.Engine.Rendering;
using Quorlen.Scripting;
using Quorlen.Tests.Scripting;

namespace Quorlen.Tests.Sprite2D;

/// <summary>The kit as the mini-game scripts use it, and the event components fed by the engine.</summary>
public sealed class KitScriptTests : IDisposable
{
    /// <summary>
    /// The classes are globals because the UI modules merely return them, so this chunk has to run
    /// before those modules load. Every handler appends to the one global calls table.
    /// </summary>
    private const string Components = """
        calls = {}
        local function note(s) calls[#calls + 1] = s end
        Bumpy = class('Bumpy')
        function Bumpy:OnTriggerEnter2D(other) note('enter ' .. other.gameObject.name) end
        function Bumpy:OnTriggerExit2D(other) note('exit ' .. other.gameObject.name) end
        function Bumpy:OnCollisionEnter2D(c) note('hit ' .. c.gameObject.name) end
        Seen = class('Seen')
        function Seen:OnBecameVisible() note('visible') end
        function Seen:OnBecameInvisible() note('invisible') end
        Lens = class('Lens')
        function Lens:OnRenderImage(source, destination)
            note('image ' .. source.width)
            UnityEngine.Graphics.Blit(source, destination)
        end
        """;

    private readonly SpriteScene _scene = new();

    public KitScriptTests()
    {
        ScriptBundleFixture.Pack(Application.persistentDataPath, new Dictionary<string, string>
        {
            ["Comm/Main"] = Components,
            ["UI/Bumpy"] = "return Bumpy",
            ["UI/Seen"] = "return Seen",
            ["UI/Lens"] = "return Lens",
        });
    }

    public void Dispose()
    {
        // A test may have brought up no manager. Where there is one, its Lua state is closed while
        // its game object still exists.
        if (LuaManager.IsInited)
        {
            LuaManager.Instance.Close();
            EngineObject.DestroyImmediate(LuaManager.Instance.gameObject);
        }
        _scene.Dispose();
    }

    [Fact]
    public void A_script_drags_a_piece_onto_a_hole_and_hears_the_drop()
    {
        using var lua = new ScriptState();
        lua.DoString("""
            local GameObject, Vector3, S = UnityEngine.GameObject, UnityEngine.Vector3, Tz2DC_Sprite
            piece = GameObject('piece')
            piece:AddComponent(typeof(UnityEngine.BoxCollider2D))
            drag = piece:AddComponent(typeof(S.SpriteDrag))
            drag.releaseAutoBack = true
            drag.backEffect = S.DragBackEffect.Immediately
            drag.sendHoverEvent = true
            drag.dragOffsetZ = -1
            local hole = GameObject('hole')
            hole.transform.position = Vector3(0.6, 0, 1)
            hole:AddComponent(typeof(UnityEngine.BoxCollider2D))
            heard = {}
            local function note(s) heard[#heard + 1] = s end
            drag.DragValidCheckEvent:Add(function() return true end)
            drag.OnBeginDragAction:Add(function(d) note('begin ' .. tostring(d == drag)) end)
            drag.OnDropColliderAction:Add(function(d, found) note('drop ' .. found.Length) end)
            drag.OnTweenStartAction:Add(function(d) note('back ' .. d.transform.position.z) end)
            """, "=test");
        _scene.Step();
        _scene.Press(0f, 0f);
        _scene.Step();
        for (int i = 0; i < 80; i++)
        {
            _scene.MoveTo(0.6f, 0f);
        }
        _scene.Release();

        // The back action is heard before the drop and still sees the lifted z of -1. No drop mask
        // is set, so the two colliders found are the hole's and the piece's own.
        var heard = (ScriptTable)lua.GetGlobal("heard")!;
        Assert.Equal(["begin true", "back -1.0", "drop 2"], Enumerable.Range(1, heard.Length).Select(i => (string)heard[i]!));
        Assert.Equal(Vector3.zero, ((GameObject)lua.GetGlobal("piece")!).transform.position);
    }

    [Fact]
    public void The_utilities_answer_scripts_with_their_changed_values()
    {
        using var lua = new ScriptState();
        // Values changed through ref parameters follow the return value, hence hit, a, b. The
        // second rectangle, at 1.5 with width -1, flips to x 0.5 with width 1, so it overlaps the
        // first.
        object?[] r = lua.DoString("""
            local U, Rect = Tz2DC_Utils, UnityEngine.Rect
            local hit, a, b = U.MathUtil.Intersect(Rect(0, 0, 1, 1), Rect(1.5, 0, -1, 1))
            local shuffled = U.MathUtil.RandomSort({ 'a', 'b', 'c' })
            local go = UnityEngine.GameObject('thing')
            go.transform:SetPosX(2)
            U.InputUtil.isOnUI = true
            return hit, b.x, shuffled.Length, go.transform.position.x, U.InputUtil.CheckMouseOnUI()
            """, "=test");
        // A boxed float does not equal a boxed double of the same value, so floats are widened
        // first.
        Assert.Equal([true, 0.5, 3L, 2.0, true], r.Select(v => v is float f ? (double)f : v));
    }

    /// <summary>
    /// Adds the component while the object is inactive, so that its path is set before activation
    /// lets it start. The object's other components go through the same off and on.
    /// </summary>
    private static T Add<T>(GameObject go, string path)
        where T : LuaComponent
    {
        go.SetActive(false);
        T c = go.AddComponent<T>();
        c.luaPath = path;
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// Needs the manager's Lua state to exist already, so call it after a Lua component was added.
    /// </summary>
    private static List<string> Calls()
    {
        var t = (ScriptTable)LuaManager.Instance.lua!.GetGlobal("calls")!;
        return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToList();
    }

    [Fact]
    public void Event_components_hear_the_engines_contacts_visibility_and_pictures()
    {
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0.9f, 0f, 0f);
        ball.AddComponent<CircleCollider2D>().radius = 0.1f;
        Add<LuaCollision2DComponent>(ball, "UI/Bumpy");
        // Zone ends 0.25 from the origin and Wall begins at y 0.25. The ball, radius 0.1, is clear
        // of both at x 0.9 and touches both at 0.2, 0.2.
        SpriteScene.Box("Zone", 0f, 0f, size: 0.5f).isTrigger = true;
        SpriteScene.Box("Wall", 0f, 0.5f, size: 0.5f);
        SpriteRenderer sprite = SpriteScene.SpriteBox("Sprite", 5f, 0f);
        // Left in place, this collider would later meet the ball at the origin and add contacts.
        EngineObject.DestroyImmediate(sprite.GetComponent<BoxCollider2D>());
        Add<LuaRenderComponent>(sprite.gameObject, "UI/Seen");
        _scene.Step();
        ball.transform.position = new Vector3(0.2f, 0.2f, 0f);
        sprite.transform.position = Vector3.zero;
        _scene.Wait(0.05f);
        ball.transform.position = new Vector3(0.9f, 0f, 0f);
        sprite.transform.position = new Vector3(5f, 0f, 0f);
        _scene.Wait(0.05f);
        // Leaving Wall adds no entry because Bumpy has no collision exit handler.
        Assert.Equal(["enter Zone", "hit Wall", "visible", "exit Zone", "invisible"], Calls());

        Add<LuaRenderComponent>(_scene.Camera.gameObject, "UI/Lens");
        sprite.transform.position = Vector3.zero;
        sprite.color = Color.red;
        _scene.Step();
        PixelSurface frame = new SceneRasterizer().RenderFrame();
        Assert.Equal("image 200", Calls()[^1]);
        Assert.Equal(new Color32(255, 0, 0, 255), PixelSurface.Unpack(frame.Row(100)[100]));
    }

    /// <summary>
    /// Seen defines no OnRenderImage, so the component on the camera has to pass the picture
    /// through unchanged.
    /// </summary>
    [Fact]
    public void A_render_component_whose_script_has_no_picture_step_lets_the_camera_show()
    {
        Add<LuaRenderComponent>(_scene.Camera.gameObject, "UI/Seen");
        SpriteScene.SpriteBox("Sprite", 0f, 0f).color = Color.green;
        _scene.Step();
        PixelSurface frame = new SceneRasterizer().RenderFrame();
        Assert.Equal(new Color32(0, 255, 0, 255), PixelSurface.Unpack(frame.Row(100)[100]));
    }
}
