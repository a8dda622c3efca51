namespace Platform.Engine.Scenes;

/// <summary>
/// Where a scene object is in its life. <see cref="SceneObject.Destroy"/> moves a live object from
/// <see cref="Alive"/> to <see cref="DestroyPending"/> and a detached one straight to <see cref="Destroyed"/>; at
/// the end of the frame the scene moves a pending object and everything below it through <see cref="Retiring"/>
/// to <see cref="Destroyed"/>.
/// </summary>
internal enum SceneObjectState : byte
{
    /// <summary>In use: a template, a detached object or a live one.</summary>
    Alive,

    /// <summary>Destruction was asked on a live object; it takes effect at the end of the frame.</summary>
    DestroyPending,

    /// <summary>Its scripts are being told of its destruction; it cannot become active again.</summary>
    Retiring,

    /// <summary>Destroyed for good; it stays a valid reference that receives nothing.</summary>
    Destroyed,
}
