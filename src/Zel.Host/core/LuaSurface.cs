using System.Numerics;
using Zel.Engine;
using Zel.Engine.Animation;
using Zel.Engine.Skeletal;
using Zel.Engine.Tweens;
using Zel.Engine.UI;
using Zel.Lua;
using Zel.Wire;
using static zel.proj.DelegateUtil;

namespace zel.proj;

/// <summary>
/// What the scripts see, in one place: the host classes with compiled bindings, the callback types Lua
/// functions are turned into, the engine and library types for direct use, and the members kept out.
/// A host class joins the surface by adding its type to <see cref="HostClasses"/>: the binding generator
/// writes the bindings of every type in the lists marked [GeneratedBindings] at compile time. Every other public
/// type of these assemblies stays reachable by reflection (the JSON file operations of
/// <see cref="LuaLoader"/> among them).
/// </summary>
internal static class LuaSurface
{
    /// <summary>Host classes with generated bindings, all their public members visible.</summary>
    [GeneratedBindings]
    private static readonly Type[] HostClasses =
    {
        typeof(Game),
        typeof(GameConfig),
        typeof(GameLog),
        typeof(Coroutine_Runner),
        typeof(TorvikClient),
        typeof(HttpUtil),
        typeof(HeadManager),
        typeof(SDKUtil),
        typeof(SDKAdMob),
        typeof(SDKLogEvent),
        typeof(LuaBridge),
        typeof(ResourceManager),
        typeof(AudioManager),
        typeof(LuaDebugTool),
        typeof(EventTriggerListener),
    };

    /// <summary>The callback types a Lua function handed to the host becomes.</summary>
    private static readonly Type[] CallbackTypes =
    {
        typeof(LFuncVoid), typeof(LFuncString), typeof(LFuncBool), typeof(LFuncFloat), typeof(LFuncGameObject),
        typeof(LFuncTrans), typeof(LFuncTransVec2), typeof(LFuncTransVec3), typeof(LFuncStringLong),
    };

    /// <summary>Engine and library types exported for direct use, with generated bindings too.</summary>
    [GeneratedBindings]
    private static readonly Type[] DirectUseTypes =
    {
        // basic values and utilities
        typeof(object), typeof(EngineObject), typeof(Asset), typeof(Vector2), typeof(Vector3), typeof(Vector4),
        typeof(Quaternion), typeof(Color), typeof(Ray), typeof(Ray2D), typeof(Bounds), typeof(Rect),
        typeof(FrameTime), typeof(MathF), typeof(List<int>), typeof(Action<string>), typeof(ConsoleLog), typeof(TextAsset),
        typeof(Prefs),
        // input (keys, pointer, gamepads), read every frame
        typeof(InputState),
        // scene
        typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(RectTransform),
        typeof(Renderer), typeof(MeshRenderer), typeof(SpriteRenderer), typeof(Camera),
        typeof(SkinnedMeshRenderer), typeof(LineRenderer), typeof(ParticleSystem),
        typeof(Sprite), typeof(Texture), typeof(Material), typeof(Shader),
        // physics
        typeof(RayHit3D), typeof(RayHit2D), typeof(Collider2D), typeof(ColliderCircle2D), typeof(ColliderBox2D),
        typeof(ColliderCapsule2D), typeof(Body2D), typeof(BodyType2D), typeof(Surface2D),
        // user-interface events
        typeof(EventSystem), typeof(UIEvent),
        // animation
        typeof(Keyframe), typeof(Curve), typeof(MotionPlayer), typeof(MotionClip), typeof(MotionState), typeof(StateAnimator), typeof(StateClipWeight), typeof(StatePlayback),
        // the tweening library
        typeof(Tweening), typeof(ValueTweens), typeof(Eases), typeof(Tween), typeof(PropertyTween<Vector3>), typeof(TweenSequence), typeof(TweenOptions), typeof(SequenceEntry),
        typeof(TweenAutoPlay), typeof(AxisLock), typeof(Ease), typeof(TweenLogLevel), typeof(LoopKind), typeof(PathMode), typeof(PathShape), typeof(RotationMode), typeof(ScrambleMode), typeof(TweenKind), typeof(TweenClock),
        typeof(TweenHandler), typeof(TweenControl), typeof(TweenSettings), typeof(TweenShortcuts),
        // the skeletal 2D animation runtime
        typeof(SkeletonPlayback), typeof(Skeleton), typeof(SkeletonView), typeof(SkeletonImage),
        // waiting, so scripts can make them for Coroutine_Runner
        typeof(WaitForSeconds), typeof(WaitForSecondsRealtime), typeof(WaitForEndOfFrame), typeof(WebRequest),
    };

    /// <summary>Extension classes whose methods scripts call on the objects they extend.</summary>
    private static readonly Type[] ExtensionClasses =
    {
        typeof(TweenControl), typeof(TweenSettings), typeof(TweenShortcuts),
    };

    /// <summary>Members kept out of the bindings ("Namespace.Type.Member"): those that exist only in a
    /// development build or on another platform. None of the exported types has such members yet.</summary>
    private static readonly string[] BlackList = Array.Empty<string>();

    public static LuaExports Exports()
    {
        var Exports = new LuaExports()
            .Mark(HostClasses)
            .Callbacks(CallbackTypes)
            .DirectUse(DirectUseTypes)
            .Extensions(ExtensionClasses)
            .Block(BlackList);
        Exports.AddAssembly(typeof(Game).Assembly).AddAssembly(typeof(Engine).Assembly);
        Exports.AddAssembly(typeof(Message).Assembly); // the wire format, namespace Zel.Wire
        return Exports;
    }
}
