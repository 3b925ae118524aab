using System.Numerics;

namespace Engine;

/// <summary>
/// A strip of straight segments through its positions, drawn as a flat band that faces the camera.
/// Width and colour run from the start values at the first position to the end values at the last.
/// Positions are world points, or points in the object's own space when <see cref="useWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Behaviour
{
    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;

    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public bool useWorldSpace = true;

    /// <summary>How many positions the line has; growing it adds points at the origin, shrinking it keeps the first ones.</summary>
    public int positionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(positionCount), value, "a line cannot have a negative number of positions");
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    /// <summary>The positions (template field "positions"); setting them sets the count too.</summary>
    public Vector3[] positions
    {
        get => _positions[.._count];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            positionCount = value.Length;
            Array.Copy(value, _positions, value.Length);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return _positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positionCount = points.Length;
        points.CopyTo(_positions);
    }

    /// <summary>The position in world space, whichever space the line keeps its points in.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        CheckIndex(index);
        return useWorldSpace ? _positions[index] : transform.TransformPoint(_positions[index]);
    }

    /// <summary>Width at a point of the line, <paramref name="t"/> from 0 (start) to 1 (end).</summary>
    public float WidthAt(float t) => startWidth + (endWidth - startWidth) * Math.Clamp(t, 0f, 1f);

    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_count} positions");
    }
}
