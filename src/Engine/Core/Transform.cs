using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // Change stamps from one counter: a world matrix worked out at stamp S still holds while no transform on the
    // way to the root has changed since S (renderers ask for it several times a frame, mostly of things at rest).
    private static long _clock;
    private long _changedAt;
    private long _worldAt = -1;
    private Matrix4x4 _world;

    internal Transform(SceneObject owner) => sceneObject = owner;

    public SceneObject sceneObject { get; }
    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value; Changed(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Transform? parent => _parent;
    public IReadOnlyList<Transform> children => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform root => _parent?.root ?? this;

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the object stays where it is in the world.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        var world = localToWorldMatrix;
        _parent?._children.Remove(this);
        _parent = newParent;
        Changed();
        newParent?._children.Add(this);
        if (keepWorld)
        {
            var local = newParent == null ? world : world * InvertOrIdentity(newParent.localToWorldMatrix);
            Matrix4x4.Decompose(local, out var s, out var r, out var t);
            localScale = s; localRotation = r; localPosition = t;
        }
        sceneObject.OnParentChanged();
    }

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (!IsUnchangedSince(_worldAt))
            {
                var at = _clock;
                _world = _parent == null ? localMatrix : localMatrix * _parent.localToWorldMatrix;
                _worldAt = at;
            }
            return _world;
        }
    }

    /// <summary>Whether neither this transform nor any above it has changed since <paramref name="stamp"/> (see <see cref="changeStamp"/>).</summary>
    internal bool IsUnchangedSince(long stamp)
    {
        if (stamp < 0) return false;
        for (var t = this; t != null; t = t._parent)
            if (t._changedAt > stamp) return false;
        return true;
    }

    /// <summary>A stamp for <see cref="IsUnchangedSince"/>: taken now, it holds until something on the way to the root changes.</summary>
    internal static long changeStamp => _clock;

    private void Changed() => _changedAt = ++_clock;

    public Matrix4x4 worldToLocalMatrix => InvertOrIdentity(localToWorldMatrix);

    public Vector3 position
    {
        get => _parent == null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set => localPosition = _parent == null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => _parent == null ? localRotation : Quaternion.Normalize(_parent.rotation * localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    public Vector3 lossyScale => _parent == null ? localScale : localScale * _parent.lossyScale;

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Transform? Find(string name)
    {
        foreach (var child in _children)
            if (child.sceneObject.name == name) return child;
        return null;
    }

    private static Matrix4x4 InvertOrIdentity(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
