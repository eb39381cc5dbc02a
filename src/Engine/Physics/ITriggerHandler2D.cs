namespace Mellowpop.Engine;

/// <summary>
/// Contact callbacks for the components on an object with a 2D collider, delivered in the physics
/// phase of the frame. Implement the ones you need.
/// </summary>
public interface ITriggerHandler2D
{
    /// <summary>The first frame this object's collider overlaps <paramref name="other"/>.</summary>
    void OnTriggerEnter2D(Collider2D other) { }
    /// <summary>The first frame they no longer overlap (or one of them was disabled or destroyed).</summary>
    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>Called every frame, after the enter frame, while two 2D colliders keep overlapping.</summary>
public interface ITriggerStayHandler2D
{
    void OnTriggerStay2D(Collider2D other);
}
