/*
 * Checks LuaComponent, which binds a scene object to a Lua module and forwards engine events to
 * it. A script file defines a global table with the file's name, and its getInstance function
 * returns the module whose functions receive the events. Tests register scripts on the host,
 * attach them from Lua or C#, raise events directly or through frames, and then read back what the
 * Lua side recorded. Every test runs on each runtime kind from Runtimes.Both, and the recorded
 * calls live in Lua globals, so they persist between Run calls.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using morvik;

namespace Lua.Tests.Morvik;

/// <summary>Scripts as the behaviour of scene objects, run in a host with every manager created.</summary>
public class LuaComponentTests
{
    // Records every event with whether it got its module and object first, and what followed.
    private const string Recorder = """
        calls = {}
        local function record(name)
          return function(self, go, ...)
            local args = {}
            for i = 1, select("#", ...) do args[i] = tostring((select(i, ...))) end
            calls[#calls + 1] = name .. "(" .. tostring(self == ShopPanel.instance) .. "," .. tostring(go and go.name) .. ")" .. table.concat(args, ",")
          end
        end
        ShopPanel = { instance = {} }
        for _, name in ipairs({ "awake", "start", "onTriggerEnter", "onTriggerStay", "onTriggerExit", "onCollisionEnter", "onCollisionStay",
            "onCollisionExit", "onMouseDown", "onMouseUp", "onMouseDrag", "onStateEnter", "onStateUpdate", "onStateExit", "onDestroy" }) do
          ShopPanel.instance[name] = record(name)
        end
        function ShopPanel.getInstance() return ShopPanel.instance end
        """;

    /// <summary>
    /// Reading also empties the list, so each assertion sees just the events since the previous
    /// call. Call it once and ignore the result to drop setup noise.
    /// </summary>
    private static string Calls(ScriptHost host) => (string)host.Run("local s = table.concat(calls, ' ') calls = {} return s")[0]!;

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Every_event_reaches_the_module_with_the_module_and_the_object_first(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        host.AddScript("ui/ShopPanel.lua", Recorder);
        // AddComponent returns the module and not the component, so the component is fetched
        // separately and kept in a global for the later scripts.
        var r = host.Run("""
            shop = Engine.GameObject.New("Shop")
            local module = morvik.LuaComponent.AddComponent(shop, "ui/ShopPanel")
            component = shop:GetComponent(morvik.LuaComponent)
            return module == ShopPanel.instance, morvik.LuaComponent.GetComponent(shop) == module, component.LuaModule == module, component.m_luaScript
            """);
        Assert.Equal(new object?[] { true, true, true, "ui/ShopPanel" }, r);
        // Binding calls awake at once, while start waits for the first step. "true" says that the
        // module came as first argument, and the name after it is that of the second.
        Assert.Equal("awake(true,Shop)", Calls(host));
        host.Host.Step();
        Assert.Equal("start(true,Shop)", Calls(host));

        var shop = GameObject.Find("Shop")!;
        var other = new GameObject("Rock").AddComponent<Camera>();
        var component = shop.GetComponent<LuaComponent>()!;
        // The normal points along +Y, which the script below reads back as c.normal.y = 1, and the
        // single contact gives #c.contacts = 1.
        var collision = new Collision(other, [Vector3.Zero], Vector3.UnitY, Vector3.One);
        ITriggerEvents trigger = component;
        ICollisionEvents collide = component;
        IPointerEvents pointer = component;
        trigger.OnTriggerEnter(other);
        trigger.OnTriggerStay(other);
        trigger.OnTriggerExit(other);
        collide.OnCollisionEnter(collision);
        collide.OnCollisionStay(collision);
        collide.OnCollisionExit(collision);
        pointer.OnMouseDown();
        pointer.OnMouseDrag();
        pointer.OnMouseUp();
        // Arguments after the module and the object are shown through tostring: a collider appears
        // as "Rock (Camera)", a collision as its type name, and pointer events bring none.
        Assert.Equal("onTriggerEnter(true,Shop)Rock (Camera) onTriggerStay(true,Shop)Rock (Camera) onTriggerExit(true,Shop)Rock (Camera) "
            + "onCollisionEnter(true,Shop)Engine.Collision onCollisionStay(true,Shop)Engine.Collision onCollisionExit(true,Shop)Engine.Collision "
            + "onMouseDown(true,Shop) onMouseDrag(true,Shop) onMouseUp(true,Shop)", Calls(host));

        // Replacing onCollisionEnter after binding must take effect, so functions have to be
        // looked up when the event is raised. The nil arguments of OnStateExit must keep their
        // places: the recorder counts with select("#") and so prints "nil,nil,2". InvokeMethod
        // reaches a function by name and passes its extra argument on.
        host.Run("""
            ShopPanel.instance.onCollisionEnter = function(self, go, c) seen = { c.gameObject.name, c.normal.y, #c.contacts } end
            component:OnStateEnter(shop, "Idle", 0)
            component:OnStateUpdate(shop, "Idle", 1)
            component:OnStateExit(nil, nil, 2)
            component:InvokeMethod("onMouseDown", 5)
            """);
        collide.OnCollisionEnter(collision);
        Assert.Equal(new object?[] { "Rock", 1.0, 1.0 }, host.Run("return seen[1], seen[2], seen[3]"));
        Assert.Equal("onStateEnter(true,Shop)Shop (GameObject),Idle,0 onStateUpdate(true,Shop)Shop (GameObject),Idle,1 onStateExit(true,Shop)nil,nil,2 onMouseDown(true,Shop)5",
            Calls(host));

        // Destroyed: the module still sees its object, then the component lets go of it.
        EngineObject.Destroy(shop);
        // Destroy only marks the object; onDestroy arrives during this step.
        host.Host.Step();
        Assert.Equal("onDestroy(true,Shop)", Calls(host));
        Assert.Null(component.LuaModule);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Binding_follows_the_script_contract(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        // The instance is an empty table that finds start through its metatable, so a raw lookup
        // of the event functions would miss it.
        host.AddScript("ui/Plain.lua", "Plain = { getInstance = function() return setmetatable({}, { __index = { start = function(self, go) started = go.name end } }) end }");
        // This getInstance returns nothing, and the next script has no getInstance at all. Both
        // count as having no table and are logged as such.
        host.AddScript("ui/NoTable.lua", "NoTable = { getInstance = function() end }");
        host.AddScript("ui/NoInstance.lua", "NoInstance = {}");
        // Returns a value that is not a table. The component stays without a module, but the "no
        // table" message is not logged in this case.
        host.AddScript("ui/Number.lua", "Number = { getInstance = function() return 5 end }");
        // An empty script name passed to Initilize leaves the component unbound without an error.
        // A missing script does raise one, which pcall turns into ok = false and a message.
        // GetComponent gives nil both for an unbound component and for an object that has none.
        var r = host.Run("""
            local C = morvik.LuaComponent
            local plain, bare = Engine.GameObject.New("Plain"), Engine.GameObject.New("Bare")
            local a = C.AddComponent(plain, "ui/Plain")
            local b = C.AddComponent(Engine.GameObject.New("NoTable"), "ui/NoTable")
            local c = C.AddComponent(Engine.GameObject.New("NoInstance"), "ui/NoInstance")
            local d = C.AddComponent(Engine.GameObject.New("Number"), "ui/Number")
            local placed = bare:AddComponent(C)
            placed:Initilize("")
            local ok, err = pcall(C.AddComponent, Engine.GameObject.New("Gone"), "ui/Gone")
            return a ~= nil, b, c, d, C.GetComponent(bare), placed.LuaModule, C.GetComponent(Engine.GameObject.New("None")), ok, err
            """);
        // The first eight results are compared as a whole; the ninth is the error text, of which
        // only the beginning is fixed.
        Assert.Equal(new object?[] { true, null, null, null, null, null, null, false }, r[..8]);
        Assert.StartsWith("cannot open ui/Gone", (string)r[8]!);
        Assert.True(host.Log.Contains(LuaComponent.NoTableMessage + "ui/NoTable"));
        Assert.True(host.Log.Contains(LuaComponent.NoTableMessage + "ui/NoInstance"));
        Assert.False(host.Log.Contains(LuaComponent.NoTableMessage + "ui/Number"));
        Assert.False(host.Log.Contains(LuaComponent.NoTableMessage + "ui/Plain"));
        host.Host.Step();
        // "start" comes through the module's metatable, and a module without "awake" is fine.
        Assert.Equal("Plain", host.Run("return started")[0]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_component_placed_in_advance_binds_and_wakes_on_initilize(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        host.AddScript("ui/ShopPanel.lua", Recorder);
        var go = new GameObject("Placed");
        var component = go.AddComponent<LuaComponent>();
        // The C# route adds the component first and names the script later. Initilize then does
        // the binding and calls awake before it returns, so no step is needed.
        component.Initilize("ui/ShopPanel");
        Assert.Equal("awake(true,Placed)", Calls(host));
        // An error inside an event function reaches whoever raised the event.
        host.Run("ShopPanel.instance.onMouseUp = function() error('boom') end");
        // The call goes straight to the component, with no engine loop in between to catch and log
        // the exception, so the test can see it.
        var e = Assert.Throws<LuaException>(() => ((IPointerEvents)component).OnMouseUp());
        Assert.Contains("boom", e.Message);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void The_engine_forwards_physics_and_pointer_events_to_the_module(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        host.AddScript("ui/ShopPanel.lua", Recorder);
        // The trigger box is 2 by 2 around the origin and reaches from -1 to 1. The rock has a
        // radius of 0.25 and starts at x = -5, well outside, so nothing is reported until the
        // script moves it.
        host.Run("""
            local cam = Engine.GameObject.New("Camera"):AddComponent(Engine.Camera)
            zone = Engine.GameObject.New("Zone")
            local area = zone:AddComponent(Engine.BoxCollider2D)
            area.size = Vector2.New(2, 2)
            area.isTrigger = true
            morvik.LuaComponent.AddComponent(zone, "ui/ShopPanel")
            rock = Engine.GameObject.New("Rock")
            rock.transform.position = Vector3.New(-5, 0, 0)
            rock:AddComponent(Engine.CircleCollider2D).radius = 0.25
            rock:AddComponent(Engine.Rigidbody2D).bodyType = Engine.RigidbodyType2D.Kinematic
            """);
        // These frames deliver start; the following call throws away what has been recorded so
        // far.
        host.Host.RunFrames(2);
        Calls(host);
        host.Run("rock.transform.position = Vector3.New(0, 0, 0)");
        // Each frame lasts one fixed step, so physics advances once per frame. The first frame
        // with the rock at the centre reports the enter and the second the stay; moving it to x =
        // 5 then gives the exit.
        host.Host.RunFrames(2, Time.FixedDeltaTime);
        host.Run("rock.transform.position = Vector3.New(5, 0, 0)");
        host.Host.RunFrames(1, Time.FixedDeltaTime);
        Assert.Equal("onTriggerEnter(true,Zone)Rock (CircleCollider2D) onTriggerStay(true,Zone)Rock (CircleCollider2D) onTriggerExit(true,Zone)Rock (CircleCollider2D)",
            Calls(host));

        // The zone lies at the centre of the view. Press, move and release each get a step of
        // their own: the first yields only the down event, the second, with the button still held
        // and the pointer 5 pixels further, the drag, and the third the up event.
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Input.SetPointer(centre);
        Input.SetMouseButton(0, true);
        host.Host.Step();
        Input.SetPointer(centre + new Vector2(5, 5));
        host.Host.Step();
        Input.SetMouseButton(0, false);
        host.Host.Step();
        // Pointer and button state is static and would otherwise carry over into other tests.
        Input.Reset();
        Assert.Equal("onMouseDown(true,Zone) onMouseDrag(true,Zone) onMouseUp(true,Zone)", Calls(host));
        // The framework's ray casts hit colliders too.
        Assert.Equal(new object?[] { true, "Zone", false },
            host.Run($$"""
                local cam = Engine.Camera.main
                local hit = morvik.Util.GetRaycastHit(cam:ScreenPointToRay(Vector3.New({{centre.X}}, {{centre.Y}}, 0)), 100, -1)
                local miss = morvik.Util.GetRaycastHit(Engine.Ray.New(Vector3.New(50, 50, -10), Vector3.New(0, 0, 1)), 100, -1)
                return hit.flag, hit.flag and hit.hit.collider.gameObject.name, miss.flag
                """));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void An_animator_on_the_object_forwards_its_states_and_scripts_drive_it(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        // The animator passes itself, the state and the layer number after the module and the
        // object. Enter and exit are collected in order, whereas update keeps only the latest
        // normalizedTime.
        host.AddScript("ui/Hero.lua", """
            Hero = {}
            seen = {}
            local hero = {}
            function hero.onStateEnter(self, go, animator, state, layer) seen[#seen + 1] = "enter " .. state.name .. " " .. layer end
            function hero.onStateExit(self, go, animator, state, layer) seen[#seen + 1] = "exit " .. state.name end
            function hero.onStateUpdate(self, go, animator, state, layer) last = state.normalizedTime end
            function Hero.getInstance() return hero end
            """);
        // Both animations have no frames assigned, and run does not loop. Idle comes first in the
        // list and is the state entered without any call to Play.
        host.Run("""
            local go = Engine.GameObject.New("Hero")
            go:AddComponent(Engine.SpriteRenderer)
            animator = go:AddComponent(Engine.FrameAnimator)
            local idle, run = Engine.FrameAnimation.New(), Engine.FrameAnimation.New()
            idle.name, run.name, run.loop = "idle", "run", false
            animator.states = { idle, run }
            morvik.LuaComponent.AddComponent(go, "ui/Hero")
            """);
        // Enters idle. After Play("run") the next step reports the exit from idle before the entry
        // into run, both on the same animator.
        host.Host.Step();
        host.Run("animator:Play('run')");
        host.Host.Step();
        // The value 1 is the normalizedTime last seen by onStateUpdate: run, which has no frames
        // and does not loop, already reads as finished.
        Assert.Equal(new object?[] { "enter idle 0,exit idle,enter run 0", 1.0, "run" },
            host.Run("return table.concat(seen, ','), last, animator.currentState.name"));
    }

    /// <summary>A host component that notes its trigger events in the scripts' list of calls.</summary>
    private sealed class TriggerNotes : Component, ITriggerEvents
    {
        /// <summary>
        /// Must be set before the first trigger event arrives, because Note uses it without a null
        /// check.
        /// </summary>
        public ScriptHost? Host;

        public void OnTriggerEnter(Component other) => Note("enter");

        public void OnTriggerStay(Component other) => Note("stay");

        public void OnTriggerExit(Component other) => Note("exit");

        /// <summary>
        /// Writes to the same global list as the Lua handlers, which makes the order between script
        /// and host handlers visible.
        /// </summary>
        private void Note(string what) => Host!.Run($"calls[#calls + 1] = 'host-{what}'");
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Trigger_events_of_a_step_keep_their_order_and_a_failing_handler_stops_only_itself(LuaRuntimeKind kind)
    {
        using var host = new ScriptHost(kind);
        // getInstance builds a new table on each call, so the three zones do not share a module.
        // The handler notes the object's name before it fails, which proves that it ran even
        // though it ends in an error.
        host.AddScript("ui/Zone.lua", """
            calls = {}
            Zone = {}
            function Zone.getInstance()
              return { onTriggerStay = function(self, go)
                calls[#calls + 1] = go.name
                error("boom in " .. go.name)
              end }
            end
            """);
        // The zones stand at x = 10, 20 and 30 and are 2 wide, so they do not touch, and each rock
        // lies inside its own zone. One physics step thus raises exactly one event pair per zone.
        host.Run("""
            for i, name in ipairs({ "A", "B", "C" }) do
              local zone = Engine.GameObject.New(name)
              zone.transform.position = Vector3.New(i * 10, 0, 0)
              local area = zone:AddComponent(Engine.BoxCollider2D)
              area.size = Vector2.New(2, 2)
              area.isTrigger = true
              morvik.LuaComponent.AddComponent(zone, "ui/Zone")
              local rock = Engine.GameObject.New("Rock" .. i)
              rock.transform.position = Vector3.New(i * 10, 0, 0)
              rock:AddComponent(Engine.CircleCollider2D).radius = 0.25
              rock:AddComponent(Engine.Rigidbody2D).bodyType = Engine.RigidbodyType2D.Kinematic
            end
            """);
        // C's host handler comes after its script, so what was queued before it must already have run.
        GameObject.Find("C")!.AddComponent<TriggerNotes>().Host = host;
        // The first step reports the enters, including one from the host handler. Clearing the
        // list afterwards leaves just the stays of the second step.
        host.Host.RunFrames(1, Time.FixedDeltaTime);
        host.Run("calls = {}");
        host.Host.RunFrames(1, Time.FixedDeltaTime);
        var calls = ((string)host.Run("return table.concat(calls, ' ')")[0]!).Split(' ');
        // Compared in sorted order, as the order among the zones is not what matters here. Each
        // name must appear once: the error in A's handler may stop neither B nor C, and C's error
        // may not stop the host component on the same object.
        Assert.Equal(["A", "B", "C", "host-stay"], calls.Order());
        // C's script has to run before the host handler that follows it on the same object. If
        // script events were queued and run only after all host handlers, "host-stay" would come
        // first.
        Assert.True(Array.IndexOf(calls, "C") < Array.IndexOf(calls, "host-stay"), string.Join(' ', calls));
    }
}
