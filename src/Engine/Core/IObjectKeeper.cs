namespace SkylineSwing.Engine;

/// <summary>Takes an object whose destroy has come due at the end of the frame (see <see cref="GameObject.keeper"/>).</summary>
public interface IObjectKeeper
{
    /// <summary>
    /// Called where the object would be destroyed, with the object still as it was. True: the keeper has switched
    /// it off and keeps it, and it is not destroyed; false: it is destroyed as usual.
    /// </summary>
    bool Keep(GameObject go);
}
