using System.Numerics;

namespace Cragmoor.Platform.Scenes;

/// <summary>
/// A node of a scene: name, tag, layer, active flag, parent and ordered children, a transform
/// (local position, rotation and scale) and the attachments it carries.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<SceneObject> _children = new();
    private readonly List<Attachment> _attachments = new();
    private SceneObject? _parent;
    private bool _switchedOn = true;
    private bool _live;
    private int _layer;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private Matrix4x4 _drawShift = Matrix4x4.Identity;
    private Quaternion _drawTurn = Quaternion.Identity;
    private long _drawFrame = -1;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public string Name { get; set; }
    public string Tag { get; set; } = DefaultTag;

    /// <summary>Render and cull layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public Scene Scene { get; internal set; }
    public SceneContext Context => Scene.Context;
    public bool IsDestroyed { get; internal set; }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject Child(int index) => _children[index];
    public IReadOnlyList<Attachment> Attachments => _attachments;

    public bool IsSwitchedOn => _switchedOn;
    public bool IsLive => _live;

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkWorldDirty(); }
    }

    /// <summary>Local-to-world matrix (row vectors, System.Numerics layout).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent is null ? local : local * _parent.WorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, Inverse(_parent.WorldMatrix));
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>
    /// Where this object is drawn this frame: its world matrix, carried between the last two physics steps
    /// when it rides a moving body, so motion looks smooth at any frame rate. Cameras follow this too.
    /// </summary>
    public Matrix4x4 DrawMatrix => _drawFrame == Scene.Context.DrawStamp ? WorldMatrix * _drawShift : WorldMatrix;

    public Vector3 DrawPosition => _drawFrame == Scene.Context.DrawStamp ? Vector3.Transform(Position, _drawShift) : Position;

    public Quaternion DrawRotation => _drawFrame == Scene.Context.DrawStamp ? _drawTurn * Rotation : Rotation;

    /// <summary>This frame's move from the world pose to the drawn one (the physics system sets it, with the context's draw stamp).</summary>
    internal void SetDrawShift(in Matrix4x4 shift, Quaternion turn, long frame)
    {
        _drawShift = shift;
        _drawTurn = turn;
        _drawFrame = frame;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 LocalToWorld(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 WorldToLocal(Vector3 world) => Vector3.Transform(world, Inverse(WorldMatrix));

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    private void MarkWorldDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkWorldDirty();
    }

    // ---- hierarchy ----

    /// <summary>Re-parents this object; keepWorldPose keeps where it is in the world.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become its own descendant");
        var worldPos = Position;
        var worldRot = Rotation;
        if (_parent is null) Scene.RemoveRoot(this); else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null) Scene.AddRoot(this);
        else
        {
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
            parent._children.Add(this);
        }
        MarkWorldDirty();
        _worldDirty = true;
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        RefreshActivation();
        // A collider belongs to the nearest rigid body above it, which may now be another.
        Scene.Context.OnHierarchyChanged();
    }

    internal void SetParentOnCreate(SceneObject parent)
    {
        _parent = parent;
        parent._children.Add(this);
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].MoveToScene(scene);
    }

    /// <summary>Depth-first search of the descendants by name.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var deeper = c.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    // ---- attachments ----

    public T Add<T>() where T : Attachment, new() => Add(new T());

    /// <summary>Adds an attachment; configure runs before any of its hooks.</summary>
    public T Add<T>(Action<T> configure) where T : Attachment, new()
    {
        var a = new T();
        configure(a);
        return Add(a);
    }

    public T Add<T>(T attachment) where T : Attachment
    {
        if (attachment.Owner is not null) throw new InvalidOperationException("attachment already has an owner");
        attachment.Owner = this;
        _attachments.Add(attachment);
        Scene.OnAttachmentAdded(attachment);
        if (_live && Scene.IsLive)
        {
            Context.Lifecycle.Activate(attachment);
            attachment.RaiseOwnerLiveChanged();
        }
        return attachment;
    }

    /// <summary>Takes an attachment off this object: it is deactivated, gets its destruction hooks and is dropped.</summary>
    public void Remove(Attachment attachment)
    {
        if (attachment.Owner != this || attachment.IsRemoved) return;
        Context.Lifecycle.Destroy(attachment);
        attachment.IsRemoved = true;
        _attachments.Remove(attachment);
        attachment.RaiseOwnerLiveChanged();
    }

    public T? Get<T>() where T : class
    {
        for (int i = 0; i < _attachments.Count; i++)
            if (_attachments[i] is T t) return t;
        return null;
    }

    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own is not null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _attachments.Count; i++)
            if (_attachments[i] is T t) into.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].GetAllInChildren(into);
    }

    /// <summary>
    /// A new object at a world pose with this one's name, tag, layer, scale, switch and the attachments that
    /// copy their settings, and such copies of its children; under the same parent unless one is given.
    /// </summary>
    public SceneObject Replicate(Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = ReplicateTree(parent ?? _parent);
        copy.Position = position;
        copy.Rotation = rotation;
        return copy;
    }

    private SceneObject ReplicateTree(SceneObject? parent)
    {
        // Built switched off and switched on last, so its attachments activate once, on the finished tree.
        var home = parent?.Scene ?? Scene;
        var copy = home.Create(Name, parent);
        copy.SetSwitchedOn(false);
        copy.Tag = Tag;
        copy.Layer = _layer;
        copy.LocalPosition = _localPosition;
        copy.LocalRotation = _localRotation;
        copy.LocalScale = _localScale;
        for (int i = 0; i < _attachments.Count; i++)
        {
            if (_attachments[i].CopySettings() is not { } a) continue;
            a.Enabled = _attachments[i].Enabled;
            copy.Add(a);
        }
        for (int i = 0; i < _children.Count; i++) _children[i].ReplicateTree(copy);
        copy.SetSwitchedOn(_switchedOn);
        return copy;
    }

    // ---- activation ----

    public void SetSwitchedOn(bool active)
    {
        if (_switchedOn == active || IsDestroyed) return;
        _switchedOn = active;
        RefreshActivation();
    }

    internal void RefreshActivation()
    {
        bool should = ShouldBeLive();
        if (should == _live) return;
        if (should)
        {
            // The whole subtree is live before any of its hooks run.
            MarkLive();
            ActivateLive();
            return;
        }
        _live = false;
        // Children first on the way out.
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivation();
        var lifecycle = Context.Lifecycle;
        for (int i = 0; i < _attachments.Count; i++)
        {
            lifecycle.Deactivate(_attachments[i]);
            _attachments[i].RaiseOwnerLiveChanged();
        }
    }

    private bool ShouldBeLive() => _switchedOn && !IsDestroyed && (_parent is null ? Scene.IsLive : _parent._live);

    /// <summary>First half of coming to life: marks this object and its descendants live, no hooks yet.</summary>
    internal void MarkLive()
    {
        if (_live || !ShouldBeLive()) return;
        _live = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkLive();
    }

    /// <summary>Second half: activates the attachments of the live objects, each before its children.</summary>
    internal void ActivateLive()
    {
        // A hook may have switched this object off or destroyed it in the meantime.
        if (!_live) return;
        var lifecycle = Context.Lifecycle;
        for (int i = 0; i < _attachments.Count; i++)
        {
            if (_attachments[i].Enabled) lifecycle.Activate(_attachments[i]);
            _attachments[i].RaiseOwnerLiveChanged();
        }
        for (int i = 0; i < _children.Count; i++) _children[i].ActivateLive();
    }

    internal void OnAttachmentEnabledChanged(Attachment a)
    {
        if (!_live) return;
        if (a.Enabled) Context.Lifecycle.Activate(a);
        else Context.Lifecycle.Deactivate(a);
    }

    /// <summary>Destroys this object and its descendants now: deactivation, then destruction hooks.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        DestroyTree();
        if (_parent is null) Scene.RemoveRoot(this); else _parent._children.Remove(this);
        _parent = null;
    }

    internal void DestroyTree()
    {
        if (IsDestroyed) return;
        if (_live)
        {
            _switchedOn = false;
            RefreshActivation();
        }
        IsDestroyed = true;
        for (int i = 0; i < _children.Count; i++) _children[i].DestroyTree();
        for (int i = 0; i < _attachments.Count; i++) Context.Lifecycle.Destroy(_attachments[i]);
    }

    public override string ToString() => Name;
}
