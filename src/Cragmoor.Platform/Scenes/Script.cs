using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Storage;
using Cragmoor.Platform.Timing;

namespace Cragmoor.Platform.Scenes;

/// <summary>
/// Game behaviour attached to a scene object. The host calls the hooks: creation once, on first
/// activation; activation each time the object becomes active; the first-frame step once before its
/// first frame; every frame; after every frame's updates; physics contacts; focus and pause; destruction.
/// </summary>
public abstract class Script : Attachment
{
    internal bool HasRunFirstFrame;
    internal bool QueuedForFirstFrame;

    // The scene layer's own services; the rest are on Context, each through its namespace's extension.
    protected GameClock Clock => Context.Clock;
    protected PreferenceStore Prefs => Context.Prefs;
    protected SceneDirector Scenes => Context.Scenes;
    protected DebugLog Log => Context.Log;
    protected InputState Input => Context.Input;

    /// <summary>Once, when the object is first active.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Each time the object becomes active (after OnCreated the first time).</summary>
    protected virtual void OnActivated() { }

    protected virtual void OnDeactivated() { }

    /// <summary>Once, at the start of the first frame this script is live.</summary>
    protected virtual void OnFirstFrame() { }

    protected virtual void OnFrame() { }

    /// <summary>After every script's OnFrame and the timed sequences of this frame.</summary>
    protected virtual void OnAfterFrame() { }

    protected virtual void OnFocusChanged(bool focused) { }
    protected virtual void OnPauseChanged(bool paused) { }
    protected virtual void OnDestroyed() { }

    /// <summary>Another collider entered a trigger volume on this object, or this object entered one.</summary>
    protected internal virtual void OnTriggerEntered(SceneObject other) { }

    protected internal virtual void OnTriggerExited(SceneObject other) { }

    /// <summary>A collision started between this object's body and another.</summary>
    protected internal virtual void OnCollisionStarted(Contact contact) { }

    internal override void RaiseCreated() => OnCreated();
    internal override void RaiseActivated() => OnActivated();
    internal override void RaiseDeactivated() => OnDeactivated();
    internal override void RaiseDestroyed() => OnDestroyed();
    internal void RaiseFirstFrame() => OnFirstFrame();
    internal void RaiseFrame() => OnFrame();
    internal void RaiseAfterFrame() => OnAfterFrame();
    internal void RaiseFocus(bool focused) => OnFocusChanged(focused);
    internal void RaisePause(bool paused) => OnPauseChanged(paused);

    /// <summary>
    /// Starts a timed sequence: its first step runs now, up to its first wait. It stops at the next wait
    /// once this object is inactive or destroyed, and ends with the scene.
    /// </summary>
    public void StartSequence(IEnumerator<Wait> routine) => Context.Scheduler.Start(this, routine);

    /// <summary>Calls the method once after a number of game-time seconds.</summary>
    public void CallLater(Action method, float seconds) => Context.Scheduler.CallLater(this, method, seconds);

    /// <summary>True if a delayed call of this method is still pending.</summary>
    public bool IsCallPending(Action method) => Context.Scheduler.IsPending(this, method);

    public void CancelCalls() => Context.Scheduler.CancelCalls(this);
}
