using System.Runtime.CompilerServices;
using StbImageSharp;

namespace Engine.UI;

/// <summary>
/// The alpha channel of a texture, for hit tests against a threshold: taken from the texture's pixels
/// in memory, or decoded from its PNG on first use and kept as long as the texture lives.
/// </summary>
internal sealed class AlphaMask
{
    private static readonly ConditionalWeakTable<Texture, AlphaMask> Cache = new();

    private readonly byte[] _alpha;

    private AlphaMask(int width, int height, byte[] alpha)
    {
        Width = width;
        Height = height;
        _alpha = alpha;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Alpha from 0 to 1 at a pixel (x from the left, y from the top).</summary>
    public float At(int x, int y) => _alpha[y * Width + x] / 255f;

    /// <summary>The mask of a texture; null when it has no readable pixels (then the whole rectangle counts).</summary>
    public static AlphaMask? Of(Texture texture) => Cache.GetValue(texture, Build) is { Width: > 0 } m ? m : null;

    private static AlphaMask Build(Texture texture)
    {
        if (texture.Image is { } image)
        {
            var a = new byte[image.Pixels.Length];
            for (int i = 0; i < a.Length; i++) a[i] = image.Pixels[i].ToBytes().A;
            return new AlphaMask(image.Width, image.Height, a);
        }
        if (texture.EncodedPng is { Length: > 0 } png)
        {
            try
            {
                var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
                var a = new byte[decoded.Width * decoded.Height];
                for (int i = 0; i < a.Length; i++) a[i] = decoded.Data[i * 4 + 3];
                return new AlphaMask(decoded.Width, decoded.Height, a);
            }
            catch (Exception e)
            {
                Log.Error($"texture '{texture.name}' could not be decoded for hit tests; its whole rectangle takes hits: {e.Message}");
            }
        }
        return new AlphaMask(0, 0, Array.Empty<byte>());
    }
}
