namespace Cragmoor.Platform.Scenes;

/// <summary>
/// Anything carried by a scene object: scripts, UI widgets, sounds, meshes, colliders.
/// </summary>
public abstract class Attachment
{
    private bool _enabled = true;

    /// <summary>The scene object that carries this attachment.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>The services its scene reaches.</summary>
    public SceneContext Context => Owner.Context;

    /// <summary>A disabled attachment is skipped by its system (a disabled script gets no frame calls).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner?.OnAttachmentEnabledChanged(this);
        }
    }

    /// <summary>True while the owner is active in the hierarchy and this attachment is enabled.</summary>
    public bool IsLive => _enabled && !IsRemoved && Owner is { IsLive: true, IsDestroyed: false };

    internal bool WasCreated { get; set; }

    /// <summary>Taken off its object with SceneObject.Remove; it never comes back to life.</summary>
    internal bool IsRemoved { get; set; }
    internal bool IsActivated { get; set; }

    /// <summary>Its destruction hooks have run; it has left the lifecycle's records.</summary>
    internal bool IsRetired { get; set; }

    /// <summary>
    /// A new, unattached attachment with this one's settings, for <see cref="SceneObject.Replicate"/>; null (the
    /// default) when it does not travel with a copy, as anything with running state should not.
    /// </summary>
    protected internal virtual Attachment? CopySettings() => null;

    /// <summary>Sibling lookup on the same scene object.</summary>
    public T? Get<T>() where T : class => Owner.Get<T>();

    /// <summary>Right after the attachment joins its object, before any activation (a disabled one never activates).</summary>
    internal virtual void RaiseAttached() { }
    internal virtual void RaiseCreated() { }
    internal virtual void RaiseActivated() { }
    internal virtual void RaiseDeactivated() { }
    internal virtual void RaiseDestroyed() { }

    /// <summary>Its object came to life or left it, or it was taken off; enabled or not (parked vehicles count).</summary>
    internal virtual void RaiseOwnerLiveChanged() { }
}
