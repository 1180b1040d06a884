namespace SkylineSwing.Engine;

/// <summary>
/// A reference held in a struct, for the engine's hot lists of a base type: storing a derived object (a
/// SpriteRenderer, a HingeJoint2D) into an array of its base type makes the runtime check the element's type on
/// every store, and a struct element is stored without one. A rope's segments join and leave these lists by the dozen.
/// </summary>
internal readonly struct Slot<T>(T item) where T : class
{
    public readonly T item = item;
}
