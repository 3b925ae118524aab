using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World: y is up, angles are
/// in degrees, an object looks along its +z axis. Euler angles apply roll (z), then pitch (x), then yaw (y).
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    /// <summary>The UI rectangle of this object, when it has one (layout listens to scale and hierarchy changes).</summary>
    internal UI.RectTransform? Rect;

    public Transform? parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get
        {
            if (_lookPending) ResolveLook();
            return _localRotation;
        }
        set
        {
            if (_lookPending) ResolveLook();
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            // Compared before the assignment, so setting the same scale again reports no layout
            // change.
            if (Rect is not null && _localScale != value) UI.UILayout.Changed();
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => ToEuler(localRotation);
        set => localRotation = FromEuler(value);
    }

    /// <summary>Local-to-world matrix (row-vector convention: point * matrix).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                if (_lookPending) ResolveLook();
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent is null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>The translation of <see cref="localToWorldMatrix"/>, without copying the whole matrix when it is up to date.</summary>
    private Vector3 WorldTranslation()
    {
        if (_worldDirty) _ = localToWorldMatrix;
        return new Vector3(_world.M41, _world.M42, _world.M43);
    }

    /// <summary>
    /// A zero scale on one axis leaves no inverse; with the identity instead, the position setter
    /// of a child stores the world value as its local one.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        // A root object's world position is its own (the matrix's translation is exactly that): the battle
        // reads the positions of its units many times a tick and needs no matrix for them.
        get => _parent is null ? _localPosition : WorldTranslation();
        set => localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => _parent is null ? localRotation : _parent.rotation * localRotation;
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => ToEuler(rotation);
        set => rotation = FromEuler(value);
    }

    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public void Translate(Vector3 by) => position += by;
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRotation * FromEuler(eulerDegrees);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    /// <summary>Turns the object so that its +z axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 from = position;
        if (_parent is null)
        {
            // A root object's turn is only worked out when somebody reads its rotation or a matrix below it:
            // a monster turning as it walks is asked every tick, and in a battle nobody draws, its rotation
            // is read only when it shoots. The turn is the one the call would have made at once.
            if (_lookPending)
            {
                if (target == _lookTarget && from == _lookFrom && worldUp == _lookUp) return;
            }
            else if (_looked && target == _lookTarget && from == _lookFrom && worldUp == _lookUp && _localRotation == _lookResult) return;
            if ((target - from).LengthSquared() < 1e-12f) return;
            _lookPending = true;
            _lookTarget = target;
            _lookFrom = from;
            _lookUp = worldUp;
            MarkDirty();
            return;
        }
        // A unit that keeps facing a target standing still asks the same question every tick: the answer is
        // the rotation it already has, and setting it again would mark the subtree's matrices dirty.
        if (_looked && target == _lookTarget && from == _lookFrom && worldUp == _lookUp && rotation == _lookResult) return;
        if ((target - from).LengthSquared() < 1e-12f) return;
        rotation = LookRotation(target - from, worldUp);
        _looked = true;
        _lookTarget = target;
        _lookFrom = from;
        _lookUp = worldUp;
        _lookResult = rotation;
    }

    /// <summary>The rotation that turns +z along <paramref name="f"/> (not zero) with its up towards <paramref name="worldUp"/>.</summary>
    private static Quaternion LookRotation(Vector3 f, Vector3 worldUp)
    {
        f = Vector3.Normalize(f);
        var x = Vector3.Cross(worldUp, f);
        if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(Math.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(f, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }

    /// <summary>Makes the turn a root object's last <see cref="LookAt(Vector3, Vector3)"/> asked for.</summary>
    private void ResolveLook()
    {
        _lookPending = false;
        _localRotation = Quaternion.Normalize(LookRotation(_lookTarget - _lookFrom, _lookUp));
        _looked = true;
        _lookResult = _localRotation;
    }

    // The last LookAt: from where, at what, and the rotation it left (see LookAt); pending while a root
    // object's turn is not yet worked out.
    private bool _looked, _lookPending;
    private Vector3 _lookTarget, _lookFrom, _lookUp;
    private Quaternion _lookResult;

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var t = newParent; t is not null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"cannot parent '{name}' under its own child");

        bool touchesUI = Rect is not null || _parent?.Rect is not null || newParent?.Rect is not null;
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;

        if (_parent is null) gameObject.scene.RemoveRoot(gameObject);
        else _parent._children.Remove(this);
        _parent = newParent;
        if (newParent is null) gameObject.scene.AddRoot(gameObject);
        else newParent._children.Add(this);

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();

        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) gameObject.PropagateActive(nowActive);
        if (touchesUI) UI.UILayout.Changed();
    }

    public int GetSiblingIndex() => _parent is null ? gameObject.scene.RootIndex(gameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        // Clamped after the removal: of three children two remain, so int.MaxValue becomes 2, the
        // end of the list. Canvas draws later siblings on top.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        if (Rect is not null) UI.UILayout.Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("" is this transform).</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var t = this;
        // Part by part over the path itself: a search runs for every reference of every object made from a template.
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t._children)
                // The object's name: a component keeps the name its object had when it was added.
                if (!c.IsDestroyed && part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>The path of names from <paramref name="ancestor"/> down to this transform.</summary>
    public string PathFrom(Transform ancestor)
    {
        var parts = new List<string>();
        for (var t = this; t is not null && t != ancestor; t = t._parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    internal override void Attach(GameObject go) => base.Attach(go);

    internal void DetachFromParent()
    {
        if (Rect is not null) UI.UILayout.Changed();
        if (_parent is null) gameObject.scene.RemoveRoot(gameObject);
        else _parent._children.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// Marks this matrix and those below it stale. A matrix is only ever made after its parent's (the getter
    /// asks the parent first), so a stale transform has nothing but stale ones below it: a second change
    /// before anybody reads the matrix costs nothing, however deep the subtree.
    /// </summary>
    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * MathF.PI / 180f, deg.X * MathF.PI / 180f, deg.Z * MathF.PI / 180f);

    /// <summary>
    /// Reads the angles off the rotated axes, so they may differ from those set: (120, 0, 0) comes
    /// back as the equal turn (60, 180, 180).
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        // Forward's y is minus the sine of the pitch: -0.5 gives 30 degrees. The clamp stops
        // rounding beyond 1 from making Asin return NaN.
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(f.Y) > 0.9999f)
        {
            // Looking straight up or down: fold the roll into the yaw.
            yaw = MathF.Atan2(-r.Z, r.X);
            roll = 0;
        }
        else
        {
            yaw = MathF.Atan2(f.X, f.Z);
            // Both values carry the same factor, the cosine of the pitch, which cancels in Atan2.
            roll = MathF.Atan2(r.Y, u.Y);
        }
        return new Vector3(Deg(pitch), Deg(yaw), Deg(roll));
    }

    /// <summary>
    /// Maps to 0 up to 360: -30 becomes 330, and -0.0001 becomes 0 rather than almost 360.
    /// </summary>
    private static float Deg(float rad)
    {
        float d = rad * 180f / MathF.PI;
        d %= 360f;
        if (d < 0) d += 360f;
        if (d > 359.9995f) d = 0;
        return d;
    }
}
