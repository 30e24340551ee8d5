using Zel.Engine;
using Zel.Engine.Animation;
using Zel.Engine.Skeletal;
using static zel.proj.DelegateUtil;

namespace zel.proj;

/// <summary>
/// The animation services of the bridge: clips of a clip player by name, the animator's current state, and the
/// skeletal runtime's completion callbacks and UI shader. A clip name the player lacks, a null argument or a
/// missing component goes back to the calling script as an error.
/// </summary>
public static partial class LuaBridge
{
    /// <summary>Plays clip <paramref name="name"/> from its start, stopping the player's other clips.</summary>
    public static void playAnim(MotionPlayer anim, string name)
    {
        ArgumentNullException.ThrowIfNull(anim);
        ArgumentNullException.ThrowIfNull(name);
        anim.Play(name);
    }

    /// <summary>Sets the playback speed of clip state <paramref name="name"/>.</summary>
    public static void setAnimSpeed(MotionPlayer anim, string name, float speed)
    {
        ArgumentNullException.ThrowIfNull(anim);
        anim.GetState(name).Speed = speed;
    }

    /// <summary>Seconds of clip state <paramref name="name"/>.</summary>
    public static float animationGetLen(MotionPlayer anim, string name)
    {
        ArgumentNullException.ThrowIfNull(anim);
        return anim.GetState(name).Length;
    }

    /// <summary>The length the animator reports for its current state on layer 0.</summary>
    public static float animatorGetInfoLen(StateAnimator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        return animator.GetCurrentStateInfo(0).Length;
    }

    /// <summary>Calls <paramref name="call"/> with the clip's name each time a clip of <paramref name="state"/> completes a run.</summary>
    public static void addSpineCompleteCall(SkeletonPlayback state, LFuncString call)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(call);
        state.Completed += entry => call(entry.Name);
    }

    /// <summary>Gives the material of the skeleton image on <paramref name="obj"/> the shader of the same name this build provides.</summary>
    public static void refreshSpineUIShader(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var image = obj.GetComponent<SkeletonImage>()
            ?? throw new InvalidOperationException($"refreshSpineUIShader: '{obj.Name}' has no skeleton image");
        var material = image.Material
            ?? throw new InvalidOperationException($"refreshSpineUIShader: the skeleton image on '{obj.Name}' has no material");
        RebindShader(material);
    }
}
