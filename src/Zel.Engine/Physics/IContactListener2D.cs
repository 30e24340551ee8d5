namespace Zel.Engine;

/// <summary>A component told of the 2D contacts of its object's colliders, after the physics step that found them.
/// Persisting contacts raise nothing.</summary>
public interface IContactListener2D
{
    void OnCollisionBegin2D(in Contact2D contact);
    void OnCollisionEnd2D(Collider2D other);
    void OnTriggerBegin2D(Collider2D other);
    void OnTriggerEnd2D(Collider2D other);
}
