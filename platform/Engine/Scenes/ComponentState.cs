namespace Platform.Engine.Scenes;

/// <summary>Where a component is in its life: a removal asked on a live object waits for the end of the frame.</summary>
internal enum ComponentState : byte
{
    /// <summary>Attached (or not yet attached) and in use.</summary>
    Alive,

    /// <summary><see cref="Component.Destroy"/> was called on a live object; removed at the end of the frame.</summary>
    DestroyPending,

    /// <summary>Removed from its object, or destroyed with it; for good.</summary>
    Destroyed,
}
