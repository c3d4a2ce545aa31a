/*
 * Checks the bridge between host objects and Lua by running small chunks and comparing what they
 * return. The constructor declares the engine classes and BindingFixture in a registry and builds
 * a ScriptState on it, which Run uses. Lua integers come back as long and floats as double, hence
 * 1L beside 3.0 in the expected values. The later tests look at lifetime: which delegates, Lua
 * references and host objects a state holds, and when it lets go of them.
 */
using Quorlen.Engine;
using Quorlen.Scripting;

namespace Quorlen.Tests.Scripting;

/// <summary>How host classes, values and callbacks look to scripts through the registry.</summary>
public sealed class BindingTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly ScriptState _lua;

    public BindingTests()
    {
        var registry = new ScriptRegistry();
        ScriptClasses.DeclareAll(registry);
        // Hide keeps the field out of scripts' reach;
        // Hidden_members_and_unregistered_types_are_not_reachable relies on it.
        registry.Declare<BindingFixture>("Test", "Fixture").Hide("StaticCounter");
        _lua = new ScriptState(registry);
    }

    public void Dispose()
    {
        // Closed before the host, so the engine objects the state may hold still have their host
        // while it lets go.
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The leading '=' tells Lua to use the name as it stands, so errors begin with "test:1:".
    /// </summary>
    private object?[] Run(string chunk) => _lua.DoString(chunk, "=test");

    [Fact]
    public void Engine_objects_keep_their_identity_and_members()
    {
        // Both GameObject.New(...) and GameObject(...) create an object. Find returns nil because
        // 'Hero' is inactive by then, and the == check needs the object reached through the
        // child's parent to be the same one as go.
        object?[] r = Run("""
            local GameObject = UnityEngine.GameObject
            local go = GameObject.New('Hero')
            local child = GameObject('Hat')
            child.transform:SetParent(go.transform, false)
            go:SetActive(false)
            return go.name, go.activeSelf, child.transform.parent.gameObject == go, GameObject.Find('Hero') == nil, go.transform.childCount
            """);
        Assert.Equal(new object?[] { "Hero", false, true, true, 1L }, r);
    }

    [Fact]
    public void Value_types_are_tables_with_host_operators()
    {
        // Setting p.x changes only the script's copy of the position, so the transform still
        // reports 3. That 3 comes from b = (1, 2, 3) + (1, 1, 1) * 2 = (3, 4, 5).
        object?[] r = Run("""
            local Vector3 = UnityEngine.Vector3
            local a = Vector3.New(1, 2, 3)
            local b = a + Vector3.one * 2
            local go = UnityEngine.GameObject('p')
            go.transform.position = b
            local p = go.transform.position
            p.x = 100
            return b.x, b.z, a == Vector3(1, 2, 3), go.transform.position.x, Vector3.Distance(Vector3.zero, Vector3(3, 4, 0)), tostring(Vector3.up), b.magnitude > 0
            """);
        Assert.Equal(3.0, r[0]);
        Assert.Equal(5.0, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(3.0, r[3]);
        Assert.Equal(5.0, r[4]);
        // tostring has to match the host's own ToString, whatever format that uses.
        Assert.Equal(new Vector3(0, 1, 0).ToString(), r[5]);
        Assert.Equal(true, r[6]);
    }

    [Fact]
    public void Destroyed_objects_are_nil_when_pushed_and_an_error_when_used()
    {
        var go = new GameObject("doomed");
        // The object is pushed twice, alive and destroyed. "kept" stays a userdata that IsNil
        // reports as gone, while "fresh" becomes a real nil.
        _lua.SetGlobal("kept", go);
        // Destroys at once; a plain Destroy could leave the object alive when "fresh" is pushed.
        EngineObject.DestroyImmediate(go);
        _lua.SetGlobal("fresh", go);
        object?[] r = Run("return fresh == nil, IsNil(kept), IsNil(nil), IsNil(UnityEngine.GameObject('alive')), tostring(kept)");
        Assert.Equal(new object?[] { true, true, true, false, "null" }, r);
        // Even a simple read raises an error, with the script's position in front of it.
        var e = Assert.Throws<LuaScriptException>(() => Run("return kept.name"));
        Assert.Equal("test:1: The object of type 'GameObject' has been destroyed but you are still trying to access it.", e.Message);
    }

    [Fact]
    public void A_value_structs_class_stands_for_the_metatable_of_its_values()
    {
        // A plain table given the class as its metatable behaves like a vector made by the class:
        // y is 2 + 1 = 3, and it prints the same text.
        object?[] r = Run("""
            local V = UnityEngine.Vector3
            local made = setmetatable({ x = 1, y = 2, z = 3 }, V)
            local sum = made + V(1, 1, 1)
            return getmetatable(V(0, 0, 0)) == V, getmetatable(made) == V, sum.y, tostring(made) == tostring(V(1, 2, 3))
            """);
        Assert.Equal(new object?[] { true, true, 3.0, true }, r);
    }

    [Fact]
    public void Instantiate_and_its_overloads_are_callable_from_scripts()
    {
        // The positions tell the overloads apart. The prefab is at x 9 and the parent at x 100:
        // without a flag the clone keeps its local position and lands at 109, with true it keeps
        // its world position 9. An explicit position is a world position even under a parent, and
        // cloning a Transform clones its whole object.
        object?[] r = Run("""
            local O, GameObject, V = UnityEngine.Object, UnityEngine.GameObject, UnityEngine.Vector3
            local prefab = GameObject('Prefab')
            prefab.transform.position = V(9, 9, 9)
            local parent = GameObject('Parent').transform
            parent.position = V(100, 0, 0)
            local plain = O.Instantiate(prefab)
            local under = O.Instantiate(prefab, parent)
            local kept = O.Instantiate(prefab, parent, true)
            local placed = O.Instantiate(prefab, V(1, 2, 3), UnityEngine.Quaternion.identity)
            local placedUnder = GameObject.Instantiate(prefab, V(4, 5, 6), UnityEngine.Quaternion.identity, parent)
            local part = O.Instantiate(prefab.transform)
            return plain.name, plain ~= prefab, under.transform.parent == parent, under.transform.position.x,
                kept.transform.position.x, placed.transform.position.y, placedUnder.transform.parent == parent,
                placedUnder.transform.position.z, part.gameObject.name
            """);
        Assert.Equal(new object?[] { "Prefab(Clone)", true, true, 109.0, 9.0, 2.0, true, 6.0, "Prefab(Clone)" }, r);
    }

    [Fact]
    public void Overloads_out_params_params_and_optional_arguments()
    {
        // The out value follows the return value, trailing arguments are gathered into the params
        // array, and a left-out optional argument takes its C# default, as in "1,7".
        object?[] r = Run("""
            local F = Test.Fixture
            local ok, half = F.TryHalve(10)
            return F.Describe(3), F.Describe('x'), F.Describe(UnityEngine.Vector3(2, 0, 0)), ok, half, F.Join('-', 'a', 'b', 'c'), F.Optional(1), F.Optional(1, 2), F.Add(1.5, 2)
            """);
        Assert.Equal(new object?[] { "int 3", "text x", "vector 2", true, 5L, "a-b-c", "1,7", "1,2", 3.5 }, r);
    }

    /// <summary>
    /// 2^40 is a float in Lua but has a whole value, so it can go to the long overload. Fractions
    /// are cut towards zero: -3.7 becomes -3 and gives -6, where rounding down would give -8.
    /// </summary>
    [Theory]
    [InlineData("return F.Width(5)", "int 5")]
    [InlineData("return F.Width(2^40)", "long 1099511627776")]
    [InlineData("return F.Width(-3000000000)", "long -3000000000")]
    [InlineData("return F.Twice(3.7)", 6L)]
    [InlineData("return F.Twice(-3.7)", -6L)]
    [InlineData("return F.Low(255)", 255L)]
    public void Numbers_pick_an_overload_they_fit_and_fractions_are_cut(string chunk, object expected) =>
        Assert.Equal(expected, Run("local F = Test.Fixture " + chunk)[0]);

    /// <summary>
    /// Two messages are kept apart: a whole number outside the type's range "fits" nowhere, as 2^31
    /// is one above the int maximum, while 1e300 and NaN count as having no integer value. The NaN
    /// row stops after "got" because its printed form varies between platforms.
    /// </summary>
    [Theory]
    [InlineData("F.Twice(12345678901234567)", "bad argument #1 to 'Twice' (a number that fits Int32 expected, got 12345678901234567)")]
    [InlineData("F.Twice(2^31)", "bad argument #1 to 'Twice' (a number that fits Int32 expected, got 2147483648)")]
    [InlineData("F.Twice(1e300)", "bad argument #1 to 'Twice' (a number with an integer value expected, got 1e+300)")]
    [InlineData("F.Twice(0/0)", "bad argument #1 to 'Twice' (a number with an integer value expected, got")]
    [InlineData("F.Low(256)", "bad argument #1 to 'Low' (a number that fits Byte expected, got 256)")]
    [InlineData("F.Low(-1)", "bad argument #1 to 'Low' (a number that fits Byte expected, got -1)")]
    public void An_integer_a_parameter_cannot_hold_is_a_script_error(string call, string error)
    {
        var e = Assert.Throws<LuaScriptException>(() => Run("local F = Test.Fixture " + call));
        Assert.Contains(error, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Argument_and_host_errors_reach_the_script_as_lua_errors()
    {
        // The first two errors carry no position, since pcall calls the host function directly and
        // no Lua line is involved. The third is raised inside a Lua function on the chunk's third
        // line, hence "test:3:".
        object?[] r = Run("""
            local ok1, e1 = pcall(Test.Fixture.Add, 'x', 1)
            local ok2, e2 = pcall(Test.Fixture.Fail)
            local ok3, e3 = pcall(function() local go = UnityEngine.GameObject('g') go.nosuch = 1 end)
            return e1, e2, e3
            """);
        Assert.Equal("bad argument #1 to 'Add' (number expected, got string)", r[0]);
        Assert.Equal("InvalidOperationException: host says no", r[1]);
        Assert.Equal("test:3: field or property 'nosuch' cannot be set on GameObject", r[2]);
        var e = Assert.Throws<LuaScriptException>(() => Run("Test.Fixture.Fail()"));
        // An error the script does not catch keeps the host's own exception as its inner one, so
        // C# callers can still tell its type.
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void Events_and_delegates_take_lua_functions()
    {
        var f = new BindingFixture();
        _lua.SetGlobal("f", f);
        // Adding and removing follow C# event syntax. Only Raise(1) and Say('hi') are recorded,
        // because the second raise and 'ignored' come after removal; that makes two entries. A
        // listener count of 0 shows that Unlisten found the delegate made for the same Lua
        // function.
        object?[] r = Run("""
            local seen = {}
            local function onChanged(v) seen[#seen + 1] = v end
            f.Changed = f.Changed + onChanged
            f:Raise(1)
            f.Changed = f.Changed - onChanged
            f:Raise(2)
            local done
            f.OnComplete = function(text) done = text end
            f:Complete('ok')
            local function listener(t) seen[#seen + 1] = t end
            f:Listen(listener)
            f:Say('hi')
            f:Unlisten(listener)
            f:Say('ignored')
            return #seen, seen[1], seen[2], done, f.ListenerCount, f:Call(function(a, b) return a * b end)
            """);
        Assert.Equal(new object?[] { 2L, 1L, "hi", "ok", 0L, 12L }, r);
    }

    [Fact]
    public void Arrays_are_zero_based_with_length()
    {
        // Indexing follows C#, so a[2] is the third element, and # gives the same count as Length.
        object?[] r = Run("local a = Test.Fixture.New():Numbers() return a.Length, a[0], a[2], #a");
        Assert.Equal(new object?[] { 3L, 10L, 30L, 3L }, r);
    }

    [Fact]
    public void Enums_are_integers_and_types_come_from_class_tables()
    {
        // GetComponent accepts the class table itself as well as a typeof value, and an enum
        // member reaches Lua as its number.
        object?[] r = Run("""
            local go = UnityEngine.GameObject('c')
            local t = go:AddComponent(typeof(UnityEngine.Transform))
            return UnityEngine.SceneManagement.LoadSceneMode.Additive, go:GetComponent(UnityEngine.Transform) == go.transform, typeof(UnityEngine.GameObject).Name
            """);
        Assert.Equal(new object?[] { 1L, true, "GameObject" }, r);
    }

    [Fact]
    public void Hidden_members_and_unregistered_types_are_not_reachable()
    {
        // The chain of "and" stops at the first nil, so a missing System table gives nil and not
        // an indexing error.
        object?[] r = Run("return Test.Fixture.StaticCounter, UnityEngine.Application.OpenUrlHandler, System and System.Type and System.Type.GetType");
        Assert.Equal(new object?[] { null, null, null }, r);
    }

    [Fact]
    public void Closing_the_state_releases_everything_it_handed_out()
    {
        var f = new BindingFixture();
        // The state lives only inside the called method, so no local here keeps it reachable. The
        // fixture stays alive, which means the state can be collected only if the fixture's event
        // and field no longer lead back to it.
        WeakReference state = CloseAfterSubscribing(f, out Action<string>? handedOut);
        // More than one round is allowed, because an object with a finalizer is freed only by a
        // collection after that finalizer has run.
        for (int i = 0; i < 3 && state.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(state.IsAlive);
        // The delegates taken from the closed state must still be callable and do nothing; their
        // Lua bodies would raise an error if they ran.
        f.Raise(5);
        f.Complete("after close");
        handedOut!("after close");
        Assert.Equal(0, CountSubscribers(f));
    }

    private static int CountSubscribers(BindingFixture f)
    {
        // A field-like event keeps its subscribers in a private field of the same name, which
        // reflection has to reach from outside the class. Custom add and remove accessors on
        // Changed would remove that field and break this helper.
        var field = typeof(BindingFixture).GetField("Changed", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        return (field.GetValue(f) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    /// <summary>
    /// If this were inlined, the caller's frame could keep the state reachable and the collection
    /// check would fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference CloseAfterSubscribing(BindingFixture f, out Action<string>? handedOut)
    {
        var registry = new ScriptRegistry();
        registry.Declare<BindingFixture>("Test", "Fixture");
        var lua = new ScriptState(registry);
        lua.SetGlobal("f", f);
        lua.DoString("f.Changed:Add(function(v) error('must not run') end) f.OnComplete = function() error('must not run') end");
        handedOut = f.OnComplete;
        Assert.Equal(1, CountSubscribers(f));
        // One delegate for the Changed handler and one for OnComplete.
        Assert.Equal(2, lua.DelegateCount);
        lua.Dispose();
        Assert.Equal(0, lua.DelegateCount);
        Assert.Equal(0, lua.LiveReferenceCount);
        return new WeakReference(lua);
    }

    [Fact]
    public void Dropped_host_references_are_released_by_the_ticker()
    {
        Run("function make() return function() end end");
        // Counted after "make" is defined, so only the references from the ten calls can change
        // it.
        int before = _lua.LiveReferenceCount;
        MakeGarbage();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers alone do not bring the count back; this call gives the dropped references
        // back to Lua and returns how many. "At least" leaves room for others dropped earlier.
        Assert.True(_lua.ReleaseDroppedReferences() >= 10);
        Assert.Equal(before, _lua.LiveReferenceCount);
    }

    /// <summary>
    /// Kept out of line so that no leftover local in the test's frame holds one of the returned
    /// functions.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void MakeGarbage()
    {
        for (int i = 0; i < 10; i++)
        {
            _ = _lua.Call("make");
        }
    }

    [Fact]
    public void Collected_userdata_free_their_host_objects_in_the_collection_step()
    {
        Run("for i = 1, 20 do local v = Test.Fixture.New() end");
        Assert.True(_lua.HeldObjectCount >= 20);
        // Order matters: Lua's collector first drops the unreachable userdata, and the step after
        // it then frees the host objects behind them. The last check asks only for fewer than 20,
        // as one step need not free them all.
        _lua.Collect();
        _lua.StepObjectCollection();
        Assert.True(_lua.HeldObjectCount < 20);
    }
}
