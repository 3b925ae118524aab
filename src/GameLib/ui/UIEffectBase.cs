using System.Numerics;
using Engine;

namespace GameLib.View;

/// <summary>
/// An opening and closing transition of a window. The base one grows the window from nothing to its
/// full size in half a second when it opens, and closes it after one frame without any change.
/// </summary>
public class UIEffectBase
{
    public const string name = "UIEffectBase";

    public virtual IEnumerator<Wait> openEffect(GameObject window)
    {
        window.transform.localScale = Vector3.Zero;
        window.transform.ScaleTo(Vector3.One, 0.5f);
        yield return Wait.Seconds(0.5f);
    }

    public virtual IEnumerator<Wait> closeEffect(GameObject window)
    {
        yield return Wait.NextFrame;
    }
}
