/*
 * Runs Lua scripts against the animation, skeleton and tween classes, to show that game scripts
 * can use them directly and through the bridge functions. A test opens a scene whose game script
 * is the shared helper text, then runs more Lua that builds objects and starts them. Frames of a
 * fixed length follow, and the results are read back as Lua expressions, from the text log that
 * callbacks fill, or from the scene's log.
 */
using zel.proj;

namespace HostTests;

public sealed class AnimationFromLuaTests
{
    /// <summary>
    /// Loaded as the game script, so its globals are there for the later chunks. The spin clip
    /// lasts 1 s and loops; the figure's wave has its last key at 0.5 s. The figure's JSON stands
    /// in [==[ ]==] because it contains ]], which would end a plain long string.
    /// </summary>
    private const string Helpers = """
        E = host.Zel.Engine
        A = host.Zel.Engine.Animation
        S = host.Zel.Engine.Skeletal
        T = host.Zel.Engine.Tweens
        B = host.zel.proj.LuaBridge
        function V3(x, y, z) return host.System.Numerics.Vector3(x, y, z or 0) end
        log = {}
        function add(s) log[#log + 1] = s end
        function joined() return table.concat(log, ';') end
        spin = A.MotionClip.Parse('spin', '{ "wrap": "loop", "curves": [ { "property": "rotation.z", "style": "linear", "keys": [[0, 0], [1, 360]] } ] }', 'test/spin', true)
        figure = S.SkeletonData.Parse('figure', [==[{ "bones": [ { "name": "root" } ],
          "animations": { "wave": { "bones": { "root": { "rotate": [[0, 0], [0.5, 30]] } } } } }]==], 'test/figure', false)
        """;

    /// <summary>
    /// Runs a chunk and gives its first result, or null if it returns nothing. The Lua environment
    /// must exist, so a HostScene has to be made first. Locals end with their chunk, so whatever a
    /// later chunk or Eval needs is left global.
    /// </summary>
    private static object? Run(string lua) => LuaLoader.luaenv!.DoString(lua).FirstOrDefault();

    [Fact]
    public void Scripts_play_clips_by_name_set_their_speed_read_their_length_and_hear_an_unknown_name_as_an_error()
    {
        using var scene = new HostScene(Scripts.Game(Helpers));
        // The unknown clip is asked for under pcall, so its error comes back as a value. If the
        // message did not match the pattern, match would give nil and joining nil to a string
        // would fail the whole chunk.
        Run("""
            coin = E.SceneObject('coin')
            player = coin:AddComponent(A.MotionPlayer)
            player:AddClip(spin, 'spin')
            B.playAnim(player, 'spin')
            B.setAnimSpeed(player, 'spin', 2)
            add(string.format('%g', B.animationGetLen(player, 'spin')))
            local ok, err = pcall(B.animationGetLen, player, 'jump')
            add(tostring(ok) .. ' ' .. tostring(err):match("has no clip named 'jump' %(clips: spin%)"))
            """);
        scene.Engine.Frames(2, 0.125);
        // The length stays 1 although the speed is 2: speed changes how fast the clip plays, not
        // the length reported here.
        Assert.Equal("1;false has no clip named 'jump' (clips: spin)", scene.Eval("joined()"));
        // Two frames of 0.125 s at double speed: 0.25 * 2 = 0.5 s into the clip.
        Assert.Equal(0.5, (double)scene.Eval("player:GetState('spin').Time")!, 3);
    }

    [Fact]
    public void The_animator_length_and_the_skeleton_complete_callback_reach_scripts()
    {
        using var scene = new HostScene(Scripts.Game(Helpers));
        // The complete callback is added before the animation is set. The last call is expected to
        // fail, since the hero has a skeleton view but no skeleton image.
        Run("""
            hero = E.SceneObject('hero')
            animator = hero:AddComponent(A.StateAnimator)
            local state = A.StateDefinition()
            state.Name = 'idle'; state.Clip = spin; state.Speed = 4
            animator.States:Add(state)
            view = hero:AddComponent(S.SkeletonView)
            view.Data = figure
            B.addSpineCompleteCall(view.State, function(name) add('complete ' .. name) end)
            view.State:SetAnimation(0, 'wave', false)
            local ok, err = pcall(B.refreshSpineUIShader, hero)
            add(tostring(err):match('has no skeleton image'))
            """);
        // 0.7 s is past the 0.5 s of the wave, which does not loop, so it completes once.
        scene.Engine.Frames(7, 0.1);
        // Unlike the player's length above, the animator's takes speed into account: a clip of 1 s
        // at speed 4 lasts 0.25 s.
        Assert.Equal(0.25, (double)scene.Eval("B.animatorGetInfoLen(animator)")!, 3);
        // The error text comes first because the bridge call failed while the chunk ran; the
        // completion came in a later frame.
        Assert.Equal("has no skeleton image;complete wave", scene.Eval("joined()"));
    }

    [Fact]
    public void The_skeleton_image_material_takes_the_shader_of_its_name_or_the_missing_name_is_logged()
    {
        using var scene = new HostScene(Scripts.Game(Helpers));
        Run("""
            function figureImage(name, shader)
              local o = E.SceneObject(name, E.UI.RectTransform)
              local image = o:AddComponent(S.SkeletonImage)
              image.Data = figure
              image.Material = E.Material(E.Shader.Find(shader))
              return o
            end
            B.refreshSpineUIShader(figureImage('plain', 'Zel/UI'))
            B.refreshSpineUIShader(figureImage('fancy', 'Zel/Sprite'))
            """);
        // Both shaders exist, so neither refresh may log a miss. This has to be asserted before
        // the next chunk, which causes one on purpose.
        Assert.False(scene.Log.Has("no this shader"));
        // Uses the global figureImage from the chunk before, then swaps in a material whose JSON
        // names a shader that cannot be found.
        Run("""
            local o = figureImage('lost', 'Zel/UI')
            o:GetComponent(S.SkeletonImage).Material = E.Material.FromJson('glow', '{ "shader": "Game/Glow" }', 'test/glow')
            B.refreshSpineUIShader(o)
            """);
        Assert.True(scene.Log.Has("no this shader: Game/Glow"));
    }

    [Fact]
    public void Scripts_tween_objects_with_shortcut_methods_chain_settings_and_hear_completion()
    {
        using var scene = new HostScene(Scripts.Game(Helpers));
        // The error raised in the last callback is deliberate: it has to reach the log without
        // stopping that tween or the others.
        Run("""
            box = E.SceneObject('box')
            box.Transform:MoveTo(V3(4, 0), 1):SetEase(T.Ease.Linear):SetLoops(2, T.LoopKind.Yoyo):OnComplete(function() add('done') end)
            T.Tweening.Sequence():AppendInterval(0.25):AppendCallback(function() add('quarter') end)
            img = E.SceneObject('img', E.UI.RectTransform):AddComponent(E.UI.Image)
            img:FadeTo(0, 1):SetEase(T.Ease.Linear)
            broken = E.SceneObject('broken')
            broken.Transform:ScaleTo(2, 1):OnUpdate(function() error('tween callback broke') end)
            """);
        scene.Engine.Frames(15, 0.1);
        // At 1.5 s the box is halfway through its way back from 4, so x is 2.
        Assert.Equal(2.0, (double)scene.Eval("box.Transform.Position.x")!, 3);
        Assert.True(scene.Log.Has("tween callback broke"));
        Assert.Equal(0.0, (double)scene.Eval("img.Color.A")!, 3);
        // The scale still reached its end although its update callback had failed along the way.
        Assert.Equal(2.0, (double)scene.Eval("broken.Transform.LocalScale.x")!, 3);
        // 2.1 s in all, past both one-second loops: the box is back at 0 and its completion
        // follows the sequence's earlier "quarter".
        scene.Engine.Frames(6, 0.1);
        Assert.Equal("quarter;done", scene.Eval("joined()"));
        Assert.Equal(0.0, (double)scene.Eval("box.Transform.Position.x")!, 3);
    }
}
