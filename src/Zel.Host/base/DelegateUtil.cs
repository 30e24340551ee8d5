using System.Numerics;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The callback types a Lua function is turned into when a script hands it to the host.
/// One Lua function gives one equal callback per type while the callback is alive.
/// </summary>
public static class DelegateUtil
{
    public delegate void LFuncVoid();
    public delegate void LFuncString(string val);
    public delegate void LFuncBool(bool istrue);
    public delegate void LFuncFloat(float val);
    public delegate void LFuncGameObject(SceneObject go);
    public delegate void LFuncTrans(Transform val);
    public delegate void LFuncTransVec2(Transform val, Vector2 contactPoint);
    public delegate void LFuncTransVec3(Transform val, Vector3 contactPoint);
    public delegate void LFuncStringLong(string val, long val2);
}
