using System.Numerics;

namespace Zibworks.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent (scale, then rotation, then
/// translation). The local-to-world matrix is kept once composed and made again only after this
/// object or one above it has changed: a change marks the subtree below, a read composes from the top.
/// </summary>
public class Transform : Component
{
    internal Transform parent;
    internal readonly List<Transform> children = new();
    protected Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    // The composed local-to-world matrix. Not valid means this one and everything below must compose
    // again: marking stops at a subtree already marked, because marks always reach all the way down.
    private Matrix4x4 world;
    private bool worldValid;

    /// <summary>The pose of this object (or what its rectangle is laid out from) changed: the world matrices below are stale.</summary>
    internal void Invalidate()
    {
        if (!worldValid) return;
        worldValid = false;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    /// <summary>Marks the subtree even where it is marked already (it was moved to another parent).</summary>
    internal void InvalidateMoved()
    {
        worldValid = false;
        for (int i = 0; i < children.Count; i++) children[i].InvalidateMoved();
    }

    public Transform Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root => parent == null ? this : parent.Root;

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set { if (localPosition == value) return; localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // A zero quaternion (an unset field) would normalise to NaN and poison every world pose below.
        set
        {
            var q = value.LengthSquared() > 1e-12f ? Quaternion.Normalize(value) : Quaternion.Identity;
            if (q == localRotation) return;
            localRotation = q;
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (localScale == value) return; localScale = value; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set { localRotation = EulerMath.FromEuler(value); Invalidate(); }
    }

    /// <summary>Matrix from this object's space to its parent's (row vectors: v * M).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
        Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (!worldValid)
            {
                world = parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;
                worldValid = true;
            }
            return world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => parent == null ? LocalPosition : Vector3.Transform(LocalPosition, parent.LocalToWorldMatrix);
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            // Under a parent scaled to 0 (popping in) no local position gives that point: keep the one there is
            // rather than store NaN, which would stick after the parent grows back.
            if (Matrix4x4.Invert(parent.LocalToWorldMatrix, out var toParent))
                LocalPosition = Vector3.Transform(value, toParent);
        }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>The accumulated scale of the parents and this object, axis by axis (rotation ignored).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta) => Position += delta;
    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = localRotation * EulerMath.FromEuler(eulerDegrees);

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: to the scene's root). With
    /// <paramref name="keepWorldPose"/> its world position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(Transform newParent, bool keepWorldPose = true)
    {
        if (newParent == (object)parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == (object)this) throw new InvalidOperationException("A transform cannot be parented under itself.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorldPose) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        bool wasActive = SceneObject.ActiveInHierarchy;
        // A child that becomes a root stays in the scene of its tree (a survivor's child keeps surviving).
        var root = SceneObject.Root;
        var home = root.scene ?? root.pendingScene;
        SceneObject.DetachFromParentOrScene();
        parent = newParent;
        InvalidateMoved();
        if (newParent != null) { newParent.children.Add(this); newParent.SceneObject.ForgetHoldings(); }
        else SceneObject.AttachToScene(home ?? SceneManager.TargetScene);

        if (keepWorldPose)
        {
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            Position = worldPos;
        }
        OnParentChanged();
        SceneObject.RefreshActive(wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex()
    {
        var list = parent?.children;
        if (list != null) return list.IndexOf(this);
        var scene = SceneObject.Scene;
        return scene?.roots.IndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            var roots = SceneObject.Scene?.roots;
            if (roots == null) return;
            roots.Remove(SceneObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), SceneObject);
            return;
        }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names ("Mask/Image").</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        // Walked part by part over the path's characters: found every frame by some, so no split copies.
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform next = null;
            foreach (var c in t.children)
                if (part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent)
            if (p == (object)other) return true;
        return false;
    }

    /// <summary>Copies the local pose of another transform (used when copying trees).</summary>
    internal virtual void CopyFrom(Transform src)
    {
        localPosition = src.localPosition;
        localRotation = src.localRotation;
        localScale = src.localScale;
        InvalidateMoved();
    }
}

/// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
public static class EulerMath
{
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Mathf.Deg2Rad, deg.X * Mathf.Deg2Rad, deg.Z * Mathf.Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Angles in 0..360, the inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries of R = Ry * Rx * Rz (column vectors): -R12 = sin x, R10 and R11 = cos x times
        // sin z and cos z. x comes from atan2 rather than asin, which loses precision near the vertical.
        float sinX = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        float r10 = 2f * (q.X * q.Y + q.W * q.Z), r11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
        float cosX = MathF.Sqrt(r10 * r10 + r11 * r11);
        float x, y, z;
        if (cosX < 1e-4f)
        {
            // Looking straight up or down: only y - z (or y + z) is defined; all of it goes to y.
            x = MathF.PI / 2f * MathF.Sign(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y - q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Atan2(sinX, cosX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(r10, r11);
        }
        return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        if (a >= 359.9999f) a = 0f;
        return a;
    }
}
