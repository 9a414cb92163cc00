using System.Numerics;

namespace Loghaul.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. +X is right, +Y up and +Z forward.
/// Setting a pose in code moves everything beneath it, rigid bodies included; the physics writes simulated poses
/// back through <see cref="SetWorldPoseFromPhysics"/>, which moves the children's transforms but not their bodies'
/// simulation state.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = [];

    internal Transform(SceneObject owner) => sceneObject = owner;

    /// <summary>The object this transform places.</summary>
    public SceneObject sceneObject { get; }

    /// <summary>The name of this transform's object.</summary>
    public string name { get => sceneObject.name; set => sceneObject.name = value; }

    /// <summary>Counts every change of this transform or one above it; renderers and physics compare it.</summary>
    public int version { get; private set; }

    /// <summary>
    /// Counts poses set in code on this transform or one above it (not physics write-backs). A rigid body whose
    /// transform's count moved is teleported to the new pose before the next step.
    /// </summary>
    public int poseVersion { get; private set; }

    /// <summary>
    /// The transform above this one, or null for a root; setting it keeps the world pose (<see cref="SetParent"/> can
    /// keep the local pose instead).
    /// </summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost transform above this one, or this one when it has no parent.</summary>
    public Transform root => _parent == null ? this : _parent.root;

    /// <summary>The number of transforms directly below this one.</summary>
    public int childCount => _children.Count;

    /// <summary>The direct child at <paramref name="index"/>, in the order the children were added.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>The transforms directly below this one, in the order they were added.</summary>
    public IReadOnlyList<Transform> children => _children;

    /// <summary>Position in metres in the parent's space (the world's for a root).</summary>
    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(true); }
    }

    /// <summary>Rotation relative to the parent (the world's for a root); normalised when set.</summary>
    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Changed(true); }
    }

    /// <summary>Scale along the local axes, relative to the parent.</summary>
    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Changed(true); }
    }

    /// <summary><see cref="localRotation"/> as Euler angles in degrees (see <see cref="Euler"/>).</summary>
    public Vector3 localEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => localRotation = Euler.ToQuaternion(value);
    }

    /// <summary>Position in metres in world space; setting it moves the children and rigid bodies with it.</summary>
    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            Changed(true);
        }
    }

    /// <summary>Rotation in world space; setting it turns the children and rigid bodies with it.</summary>
    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set
        {
            _localRotation = _parent == null ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
            Changed(true);
        }
    }

    /// <summary><see cref="rotation"/> as Euler angles in degrees (see <see cref="Euler"/>).</summary>
    public Vector3 eulerAngles
    {
        get => Euler.FromQuaternion(rotation);
        set => rotation = Euler.ToQuaternion(value);
    }

    /// <summary>The world scale, ignoring shear.</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    /// <summary>The local +Z axis in world space (unit length).</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>The local +X axis in world space (unit length).</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>The local +Y axis in world space (unit length).</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Sets the world position and rotation in one change (one teleport for a rigid body).</summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        if (_parent == null)
        {
            _localPosition = worldPosition;
            _localRotation = Quaternion.Normalize(worldRotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(worldPosition);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * worldRotation);
        }
        Changed(true);
    }

    /// <summary>Used by the physics to write a simulated pose back without treating it as a teleport.</summary>
    internal void SetWorldPoseFromPhysics(Vector3 worldPosition, Quaternion worldRotation)
    {
        if (_parent == null)
        {
            _localPosition = worldPosition;
            _localRotation = Quaternion.Normalize(worldRotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(worldPosition);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * worldRotation);
        }
        Changed(false);
    }

    /// <summary>A point in this transform's space (scaled, rotated, moved) in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    /// <summary>A world point in this transform's space; a zero scale axis reads as 0.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        return SafeDivide(Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation)), _localScale);
    }

    /// <summary>A direction in this transform's space turned into world space (rotation only, length kept).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    /// <summary>A world direction turned into this transform's space (rotation only, length kept).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>A vector in this transform's space in world space (rotation and scale, no translation).</summary>
    public Vector3 TransformVector(Vector3 local) => TransformPoint(local) - TransformPoint(Vector3.Zero);

    /// <summary>World matrix in System.Numerics row-vector layout (scale, then rotate, then translate).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.localToWorldMatrix;
        }
    }

    /// <summary>Rotates by Euler angles in degrees, about the local axes (default) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>
    /// Turns the forward axis towards a world point, the up axis leaning to <paramref name="worldUp"/>.
    /// </summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp) => rotation = LookRotation(worldPoint - position, worldUp);

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up axis leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitZ, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns right, up, forward form the rotation (row-vector matrix rows).
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the
    /// local pose is kept and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new ArgumentException("A transform cannot become a child of its own descendant.", nameof(newParent));
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        bool wasActive = sceneObject.activeInHierarchy;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        sceneObject.OnParentChanged();
        if (worldPositionStays)
        {
            _localPosition = newParent == null ? worldPos : newParent.InverseTransformPoint(worldPos);
            _localRotation = newParent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            _localScale = newParent == null ? worldScale : SafeDivide(worldScale, newParent.lossyScale);
        }
        Changed(true);
        sceneObject.ActiveChanged(wasActive);
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>A descendant at any depth with the given name (depth-first), or null.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>True when <paramref name="other"/> is this transform or one above it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    private void Changed(bool inCode) => Bump(inCode);

    private void Bump(bool inCode)
    {
        version++;
        if (inCode)
        {
            poseVersion++;
            if (physicsUsers > 0 && !poseQueued)
            {
                poseQueued = true;
                PosesSetInCode.Add(this);
            }
        }
        foreach (var c in _children) c.Bump(inCode);
    }

    /// <summary>Physics components on this transform's object: poses set in code on it are queued for the physics.</summary>
    internal int physicsUsers;

    /// <summary>True while this transform waits in <see cref="PosesSetInCode"/>.</summary>
    internal bool poseQueued;

    /// <summary>
    /// Transforms with physics components whose pose was set in code (on them or above them) since the physics last
    /// looked, so a step examines only those instead of every collider of the scene.
    /// </summary>
    internal static readonly List<Transform> PosesSetInCode = [];

    /// <summary>Removes this transform from its parent's children when its object is destroyed.</summary>
    internal void Detach()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);

    /// <summary>The object's name, for logs and the debugger.</summary>
    public override string ToString() => $"Transform({name})";
}
