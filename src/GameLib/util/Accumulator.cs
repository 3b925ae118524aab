namespace GameLib.Utils;

/// <summary>A counter bounded by <see cref="total"/> that remembers how far an increase overshot it.</summary>
public class Accumulator
{
    public float current;
    public float remnant;
    public float total;

    public void Increase(float v)
    {
        if (current >= total)
        {
            current = total;
            return;
        }
        current += v;
        if (current > total)
        {
            remnant = current - total;
            current = total;
        }
    }

    public void Decrease(float v)
    {
        current -= v;
        if (current <= 0)
        {
            current = 0;
            remnant = 0;
        }
    }

    public bool IsFull() => current >= total;

    public bool IsEmpty() => total > 0 && current == remnant;

    /// <summary>Starts again from the overshoot of the last fill.</summary>
    public void Reset() => current = MathF.Min(remnant, total);

    public void Reset(float v) => current = v;

    public void Fill() => current = total;

    public void Deplete() => current = 0;

    public float GetAlpha() => total > 0 ? current / total : 1f;

    public int GetPercentage() => total > 0 ? (int)MathF.Round(current / total * 100f) : 100;
}

/// <summary>A pair of floats used as a range.</summary>
public class Interval
{
    public float a;
    public float b;

    public Interval() { }

    public Interval(float a, float b)
    {
        this.a = a;
        this.b = b;
    }

    /// <summary>a + (b - a) * t inside 0..1; below 0 it answers 0 and above 1 it answers 1.</summary>
    public float Lerp(float t)
    {
        if (t < 0) return 0;
        if (t > 1) return 1;
        return a + (b - a) * t;
    }

    public float GetFactor(float v) => (v - a) / (b - a);

    public bool NonZero() => a != 0 || b != 0;
}
