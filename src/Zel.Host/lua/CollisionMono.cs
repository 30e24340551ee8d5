using Zel.Engine;
using static zel.proj.DelegateUtil;

namespace zel.proj;

/// <summary>
/// Carries a scene object's Lua contact callbacks (set through <see cref="LuaBridge"/>): collision begin
/// in 3D and 2D with the other object's transform and the first contact point, collision end, and
/// trigger begin and end. An empty field ignores its event; persisting contacts raise nothing.
/// </summary>
public sealed class CollisionMono : Behaviour, IContactListener2D, IContactListener3D
{
    public LFuncTransVec3? coll;
    public LFuncTransVec2? coll2d;
    public LFuncTrans? collExit;
    public LFuncTrans? tri;
    public LFuncTrans? triExit;

    public void OnCollisionBegin3D(in Contact3D contact) => coll?.Invoke(contact.OtherTransform, contact.Point);
    public void OnCollisionBegin2D(in Contact2D contact) => coll2d?.Invoke(contact.OtherTransform, contact.Point);
    public void OnCollisionEnd3D(Collider3D other) => collExit?.Invoke(other.Transform);
    public void OnCollisionEnd2D(Collider2D other) => collExit?.Invoke(other.Transform);
    public void OnTriggerBegin3D(Collider3D other) => tri?.Invoke(other.Transform);
    public void OnTriggerBegin2D(Collider2D other) => tri?.Invoke(other.Transform);
    public void OnTriggerEnd3D(Collider3D other) => triExit?.Invoke(other.Transform);
    public void OnTriggerEnd2D(Collider2D other) => triExit?.Invoke(other.Transform);
}
