using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.RaylibHost;

/// <summary>
/// Reads the graphics facts of the open window's OpenGL context (vendor, renderer, version, largest
/// texture) into <see cref="Platform.Device"/>. Call on the window thread once the window is open.
/// </summary>
internal static class GraphicsFacts
{
    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02, GL_MAX_TEXTURE_SIZE = 0x0D33;

    public static void Fill()
    {
        try
        {
            string vendor = Text(GL_VENDOR), renderer = Text(GL_RENDERER), version = Text(GL_VERSION);
            int maxTexture = 0;
            glGetIntegerv(GL_MAX_TEXTURE_SIZE, ref maxTexture);
            Platform.Device = Platform.Device with
            {
                GraphicsVendor = vendor,
                GraphicsDeviceName = renderer,
                GraphicsDeviceVersion = "OpenGL " + version,
                MaxTextureSize = maxTexture,
                GraphicsShaderLevel = ShaderLevel(version),
            };
            Log.Info($"graphics: {renderer} ({vendor}), OpenGL {version}, textures up to {maxTexture}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not every platform names its GL library this way; the facts then stay empty.
            Log.Info("graphics: the OpenGL facts could not be read: " + e.Message);
        }
    }

    /// <summary>"4.5 (Core Profile) Mesa 22.3.6" gives 45: major and minor version as one number.</summary>
    internal static int ShaderLevel(string version)
    {
        var parts = version.Split(' ', 2)[0].Split('.');
        return parts.Length >= 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int major)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int minor)
               && minor is >= 0 and <= 9
            ? major * 10 + minor
            : 0;
    }

    private static string Text(uint name) => Marshal.PtrToStringUTF8(glGetString(name)) ?? "";

    [DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(uint name);

    [DllImport("libGL.so.1")]
    private static extern void glGetIntegerv(uint name, ref int value);
}
