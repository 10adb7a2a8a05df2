namespace Runtime;

// The physics notifications, delivered after the physics step that found them to the components of both objects
// involved (and of the object carrying a collider's rigid body).
public abstract partial class Component
{
    /// <summary>One of this object's colliders began touching another collider.</summary>
    protected internal virtual void OnCollisionBegan(Collision collision) { }

    /// <summary>A collider entered a trigger of this object, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }

    /// <summary>Each physics step while the overlap lasts.</summary>
    protected internal virtual void OnTriggerStayed(Collider other) { }

    protected internal virtual void OnTriggerLeft(Collider other) { }
}
