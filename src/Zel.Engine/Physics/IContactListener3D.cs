namespace Zel.Engine;

/// <summary>A component told of the 3D contacts of its object's colliders, after the physics step that found them.
/// Persisting contacts raise nothing.</summary>
public interface IContactListener3D
{
    void OnCollisionBegin3D(in Contact3D contact);
    void OnCollisionEnd3D(Collider3D other);
    void OnTriggerBegin3D(Collider3D other);
    void OnTriggerEnd3D(Collider3D other);
}
