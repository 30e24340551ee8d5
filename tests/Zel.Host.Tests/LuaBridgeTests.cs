/*
 * Drives the script-facing LuaBridge, and a little of SuperTimer, through a live Lua environment
 * on a headless engine. A test opens a HostScene, usually with the shared Lua helpers as its game
 * module, builds objects, steps frames where physics or deferred work must happen, and then
 * compares Lua globals, engine objects and log lines. Callbacks append to the Lua list `log`
 * through add, and joined() flattens it, so one string comparison checks both which callbacks ran
 * and in what order. Run goes through the static LuaLoader.luaenv, so a scene has to be open
 * before it is called.
 */
using System.Numerics;
using zel.proj;
using Zel.Engine;

namespace HostTests;

public sealed class LuaBridgeTests
{
    /// <summary>
    /// Everything here is a Lua global on purpose: later chunks sent by Run and expressions given
    /// to Eval can then reach the helpers and the objects made with them. A box is given by its
    /// centre, so box('floor', 0, -0.5, 20, 1) has its top at y = 0. Without the `dynamic` argument
    /// it gets a collider but no Body2D.
    /// </summary>
    private const string Helpers = """
        E = host.Zel.Engine
        B = host.zel.proj.LuaBridge
        function V3(x, y, z) return host.System.Numerics.Vector3(x, y, z or 0) end
        function V2(x, y) return host.System.Numerics.Vector2(x, y) end
        function obj(name, x, y, parent)
          local o = E.SceneObject(name)
          if parent then o.Transform:SetParent(parent.Transform, false) end
          o.Transform.Position = V3(x or 0, y or 0)
          return o
        end
        function box(name, x, y, w, h, dynamic)
          local o = obj(name, x, y)
          if dynamic then o:AddComponent(E.Body2D) end
          o:AddComponent(E.ColliderBox2D).Size = V2(w, h)
          return o
        end
        log = {}
        function add(s) log[#log + 1] = s end
        function joined() return table.concat(log, ';') end
        """;

    private static HostScene Scene() => new(Scripts.Game(Helpers));

    /// <summary>
    /// Returns the chunk's first result, or null when it returns nothing. Lua integers arrive as
    /// boxed long, which is why expected counts are written 50L and not 50.
    /// </summary>
    private static object? Run(string lua) => LuaLoader.luaenv!.DoString(lua).FirstOrDefault();

    /// <summary>
    /// The ball falls from y = 4 through the trigger, which spans 1.75 to 2.25, and lands on the
    /// floor's top at 0, hence 'coll floor 0.0'. The word 'first' is missing from the expected text
    /// because the second addColl2d took the place of the first handler.
    /// </summary>
    [Fact]
    public void Contact_callbacks_reach_Lua_with_the_other_transform_and_the_point_and_a_second_setter_replaces_the_first()
    {
        using var scene = Scene();
        Run("""
            floor = box('floor', 0, -0.5, 20, 1)
            zone = box('zone', 0, 2, 4, 0.5); zone:GetComponent(E.ColliderBox2D).IsTrigger = true
            ball = box('ball', 0, 4, 0.5, 0.5, true)
            B.addColl2d(ball, function(t, p) add('first') end)
            B.addColl2d(ball, function(t, p) add('coll ' .. t.SceneObject.Name .. ' ' .. string.format('%.1f', p.y)) end)
            B.addCollExit(ball, function(t) add('exit ' .. t.SceneObject.Name) end)
            B.addTri(ball, function(t) add('tri ' .. t.SceneObject.Name) end)
            B.addTriExit(ball, function(t) add('triExit ' .. t.SceneObject.Name) end)
            """);
        scene.Engine.Frames(120, 0.02);
        // Moving the ball far above the floor breaks the contact, which the frames after it report
        // as the exit callback.
        Run("ball.Transform.Position = V3(0, 30)");
        scene.Engine.Frames(2, 0.02);

        Assert.Equal("tri zone;triExit zone;coll floor 0.0;exit floor", scene.Eval("joined()"));
        // Five registrations of four kinds share a single CollisionMono on the ball.
        Assert.Single(scene.Eval("ball") is SceneObject ball ? ball.GetComponents<CollisionMono>() : null!);
    }

    /// <summary>
    /// The bad box starts at y = 1 and the good one at y = 3, so the error is raised while the good
    /// box is still falling. Its landing afterwards shows that the error did not stop the stepping.
    /// </summary>
    [Fact]
    public void A_failing_contact_callback_is_reported_and_the_world_steps_on()
    {
        using var scene = Scene();
        Run("""
            floor = box('floor', 0, -0.5, 20, 1)
            bad = box('bad', -3, 1, 0.5, 0.5, true)
            good = box('good', 3, 3, 0.5, 0.5, true)
            B.addColl2d(bad, function(t, p) error('callback broke') end)
            B.addColl2d(good, function(t, p) add('good landed') end)
            """);
        scene.Engine.Frames(120, 0.02);
        Assert.Equal("good landed", scene.Eval("joined()"));
        Assert.True(scene.Log.Has("callback broke"));
        // A box 0.5 high resting on a floor whose top is at 0 has its centre at 0.25; the range
        // leaves room for solver tolerance.
        Assert.InRange(Convert.ToDouble(scene.Eval("good.Transform.Position.y")), 0.2, 0.3);
    }

    /// <summary>
    /// The boxes c1 to c60 stand one unit apart along y = 0, while `far` sits alone at y = 5 on the
    /// UI layer, so the height of a ray picks which group it can meet.
    /// </summary>
    [Fact]
    public void Ray_casts_from_Lua_cap_at_fifty_hits_follow_the_mask_and_the_ten_unit_reach()
    {
        using var scene = Scene();
        Run("""
            for i = 1, 60 do box('c' .. i, i, 0, 0.5, 0.5) end
            far = box('far', 100, 5, 1, 1)
            B.setLayer(far.Transform, 'UI', false)
            ground = obj('ground', 0, 0); ground:AddComponent(E.ColliderBox3D)
            distant = obj('distant', 0, 0); distant.Transform.Position = V3(0, 0, 20); distant:AddComponent(E.ColliderBox3D)
            """);
        scene.Engine.Frame(0.02);

        // The ray crosses all 60 boxes, so a count of 50 can come only from the cap. The next
        // check shows that the nearest box is first in the result.
        Assert.Equal(50L, Run("return #B.raycast2D(V3(0, 0), V3(200, 0), -1)"));
        Assert.Equal("c1", Run("return B.raycast2D(V3(0, 0), V3(200, 0), -1)[1].SceneObject.Name"));
        // The ray ends at x = 2.5: c2 spans 1.75 to 2.25 and is hit, while c3 begins at 2.75 and
        // is out of reach.
        Assert.Equal(2L, Run("return #B.raycast2D(V3(0, 0), V3(2.5, 0), -1)"));
        Assert.Equal(0L, Run("return #B.raycast2D(V3(0, 5), V3(200, 5), B.getLayerMask('Default'))"));
        Assert.Equal("far", Run("return B.raycast2D(V3(0, 5), V3(200, 5), B.getLayerMask('UI'))[1].SceneObject.Name"));
        // An unknown layer name gives a mask with just bit 31 set, the value C# yields for 1 <<
        // -1, and raises no error.
        Assert.Equal(int.MinValue, Convert.ToInt32(Run("return B.getLayerMask('no such layer')")));
        Assert.Equal("ground", Run("return B.raycast(E.Ray(V3(0, 0, -5), V3(0, 0, 1)))"));
        // From z = 8 looking towards +z, `ground` lies behind the ray and the centre of `distant`
        // is 12 units ahead, past the reach. A miss is an empty string, not nil.
        Assert.Equal("", Run("return B.raycast(E.Ray(V3(0, 0, 8), V3(0, 0, 1)))"));
    }

    /// <summary>
    /// `grand` is active itself but sits under the inactive `child`. The first setLayer call passes
    /// false and leaves it on layer 0; the second passes true and moves it to 5, the index of UI.
    /// </summary>
    [Fact]
    public void SetLayer_reaches_inactive_descendants_only_when_asked_and_refuses_unknown_names()
    {
        using var scene = Scene();
        Run("""
            root = obj('root'); child = obj('child', 0, 0, root); grand = obj('grand', 0, 0, child)
            child:SetActive(false)
            B.setLayer(root.Transform, 'UI', false)
            alone = grand.Layer
            B.setLayer(root.Transform, 'UI', true)
            ok, err = pcall(B.setLayer, root.Transform, 'Nope', true)
            """);
        Assert.Equal(0L, scene.Eval("alone"));
        Assert.Equal(5L, scene.Eval("grand.Layer"));
        Assert.Equal(false, scene.Eval("ok"));
        Assert.Contains("no layer is named 'Nope'", scene.Eval("tostring(err)") as string);
    }

    /// <summary>
    /// `hidden` is inactive, so its callback is tied to `screen`, the nearest active object above
    /// it. Clearing `hidden` therefore runs nothing, and clearing `screen` runs both callbacks in
    /// the order they were added.
    /// </summary>
    [Fact]
    public void Clear_callbacks_tie_to_the_nearest_active_object_run_once_and_drop_what_is_added_while_they_run()
    {
        using var scene = Scene();
        Run("""
            screen = obj('screen'); hidden = obj('hidden', 0, 0, screen); hidden:SetActive(false)
            B.addAutoClear(hidden, function() add('one') end)
            B.addAutoClear(screen, function() add('two'); B.addAutoClear(screen, function() add('late') end) end)
            B.delComAutoClear(hidden)
            afterHidden = joined()
            B.delComAutoClear(screen)
            afterScreen = joined()
            E.EngineObject.DestroyNow(screen)
            """);
        Assert.Equal("", scene.Eval("afterHidden"));
        Assert.Equal("one;two", scene.Eval("afterScreen"));
        // Destroying `screen` after the clear adds nothing: 'one' and 'two' have had their single
        // run, and 'late', added during that run, was dropped.
        Assert.Equal("one;two", scene.Eval("joined()"));

        // With no parent and itself inactive, `orphan` has no object to carry the callback, so the
        // call raises an error that pcall catches.
        Run("""
            orphan = obj('orphan'); orphan:SetActive(false)
            ok, err = pcall(B.addAutoClear, orphan, function() end)
            """);
        Assert.Equal(false, scene.Eval("ok"));
        Assert.Contains("nor any object above it is active", scene.Eval("tostring(err)") as string);
    }

    /// <summary>
    /// The order matters: Lua is shut down first and the object destroyed second, so the
    /// destruction comes when the callback has no environment left to run in.
    /// </summary>
    [Fact]
    public void Clear_callbacks_do_not_run_once_Lua_is_shut_down()
    {
        using var scene = Scene();
        Run("kept = obj('kept'); B.addAutoClear(kept, function() error('must not run') end)");
        // Fetched while the environment still exists, since the Lua global cannot be read after
        // exit.
        var kept = (SceneObject)scene.Eval("kept")!;
        LuaLoader.exit();
        EngineObject.DestroyNow(kept);
        Assert.True(kept.IsDestroyed);
        Assert.DoesNotContain(scene.Log.Lines, l => l.Contains("must not run"));
    }

    /// <summary>
    /// The one MeshRenderer sits on the inactive `b`, two levels down, so the search finds it when
    /// its last argument is true and yields nil when it is false. Removing children from `lonely`,
    /// which has none, must be harmless.
    /// </summary>
    [Fact]
    public void Scene_helpers_remove_children_find_components_and_fit_a_head()
    {
        using var scene = Scene();
        Run("""
            root = obj('root'); a = obj('a', 0, 0, root); b = obj('b', 0, 0, a); c = obj('c', 0, 0, root)
            b:SetActive(false)
            b:AddComponent(E.MeshRenderer)
            found = B.getComInChildren(root.Transform, E.MeshRenderer, true)
            notFound = B.getComInChildren(root.Transform, E.MeshRenderer, false)
            okMesh, errMesh = pcall(B.getMeshRendererInChildren, root)
            lonely = obj('lonely'); B.transRemoveChildren(lonely.Transform)
            B.transRemoveChildren(root.Transform)
            """);
        Assert.IsType<MeshRenderer>(scene.Eval("found"));
        Assert.Null(scene.Eval("notFound"));
        Assert.Equal(false, scene.Eval("okMesh"));
        var objects = LuaLoader.luaenv!.DoString("return a, b, c, root, lonely").Cast<SceneObject>().ToArray();
        Assert.False(objects[0].IsDestroyed, "destroyed at the end of the frame, not at once");
        scene.Engine.Frame();
        // The flags follow the order a, b, c, root, lonely: `b` goes with its parent `a`, while
        // the two objects whose children were removed stay alive.
        Assert.Equal(new[] { true, true, true, false, false }, objects.Select(o => o.IsDestroyed));

        var parent = new SceneObject("avatar");
        var old = new SceneObject("old", typeof(Zel.Engine.UI.RectTransform));
        var other = new SceneObject("other", typeof(Zel.Engine.UI.RectTransform));
        var head = new SceneObject("head", typeof(Zel.Engine.UI.RectTransform));
        foreach (var o in new[] { old, other, head }) o.Transform.SetParent(parent.Transform, false);
        ((Zel.Engine.UI.RectTransform)old.Transform).SizeDelta = new Vector2(100, 80);
        ((Zel.Engine.UI.RectTransform)head.Transform).SizeDelta = new Vector2(200, 200);
        LuaBridge.setHeadSize(old.Transform, head.Transform);
        // The old head is 100 by 80 and the new one 200 by 200. The ratios are 0.5 and 0.4, and
        // the smaller becomes the uniform scale, so the new head fits inside the old one's
        // rectangle.
        Assert.Equal(new Vector3(0.4f), head.Transform.LocalScale);
        // The siblings began as old, other, head; index 1 puts the head directly after `old`.
        Assert.Equal(1, head.Transform.SiblingIndex);
        // `parent` was created without a RectTransform, so it has no size to fit to.
        Assert.Throws<ArgumentException>(() => LuaBridge.setHeadSize(parent.Transform, head.Transform));
    }

    /// <summary>
    /// Both materials are created while their shader names are unknown, and one name is registered
    /// afterwards, so a refresh has one shader it can bind and one it must report.
    /// </summary>
    [Fact]
    public void RefreshRendShader_binds_the_shader_the_build_provides_by_name_and_logs_the_missing_ones()
    {
        using var scene = Scene();
        var later = Material.FromJson("later", """{"shader":"Tests/AddedLater"}""", "test");
        var missing = Material.FromJson("missing", """{"shader":"Tests/Nowhere"}""", "test");
        var root = new SceneObject("root");
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        var mesh = new SceneObject("mesh").AddComponent<MeshRenderer>();
        sprite.Transform.SetParent(root.Transform, false);
        mesh.Transform.SetParent(root.Transform, false);
        sprite.SharedMaterial = later;
        mesh.SharedMaterial = missing;
        Shader.Register("Tests/AddedLater");

        LuaBridge.refreshRendShader(root, 0);
        // The second argument selects what is refreshed: after 0 and 3 the sprite's material is
        // still unbound, and 1 binds it.
        Assert.False(later.Shader.IsSupported);
        LuaBridge.refreshRendShader(root, 3);
        Assert.False(later.Shader.IsSupported);
        Assert.True(scene.Log.Has("no this shader: Tests/Nowhere"));
        LuaBridge.refreshRendShader(root, 1);
        Assert.Same(Shader.Find("Tests/AddedLater"), later.Shader);
        Assert.Equal("Tests/Nowhere", missing.Shader.Name);
    }

    [Fact]
    public void Digest_and_Lua_strings()
    {
        using var scene = Scene();
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Run("return B.getMd5('abc')"));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", LuaBridge.getMd5(""));
        // The string runs as a chunk in the same environment, so the global it sets can be read
        // afterwards. An error inside such a chunk reaches the Lua caller, as the pcall below
        // shows.
        Run("B.geekstr('geek = 6 * 7')");
        Assert.Equal(42L, scene.Eval("geek"));
        Run("ok, err = pcall(B.geekstr, 'error(\"from the chunk\")')");
        Assert.Equal(false, scene.Eval("ok"));
        Assert.Contains("from the chunk", scene.Eval("tostring(err)") as string);

        Assert.True(SuperTimer.GetDeviceRunTime() >= 0);
    }

    [Fact]
    public void The_device_run_time_is_the_plug_ins_milliseconds_in_whole_seconds_through_a_float()
    {
        long now = 1999;
        // The clock is a lambda over the local `now`, so assigning `now` later moves the time this
        // scene reports. 1999 ms is 1.999 s and is cut to 1, not rounded to 2.
        using var clocked = new HostScene(Scripts.Game("B = host.zel.proj.LuaBridge"), new HostOptions { ElapsedRealtime = () => now });
        Assert.Equal(1L, clocked.Eval("B.getDeviceRunTime()"));
        Assert.NotNull(SuperTimer.jo);
        // 2^24 + 1 ms is not a 32-bit float: it rounds down to 2^24.
        now = (1L << 24) + 1;
        // 16777216 ms divided by 1000 is 16777.216, cut to 16777.
        Assert.Equal(16777, SuperTimer.GetDeviceRunTime());
    }
}
