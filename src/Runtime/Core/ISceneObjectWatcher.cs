namespace SawdustSummit.Runtime.Core;

/// <summary>
/// Hears an object's changes the moment they are written, before the write returns: the physics world keeps its
/// bodies in step this way without the scene graph knowing what a body is.
/// </summary>
internal interface ISceneObjectWatcher
{
    /// <summary>Code wrote the object's pose (not the physics write-back).</summary>
    void PoseWritten(SceneObject o);

    void LayerChanged(SceneObject o, int oldLayer);

    /// <summary>The object moved to another parent (or to the root).</summary>
    void Reparented(SceneObject o);

    /// <summary>A component joined the object, before the scene lists it.</summary>
    void ComponentAdded(Component c);
}
