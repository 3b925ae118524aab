using Engine;
using Engine.RaylibHost;

namespace FivePhases;

/// <summary>
/// The window's size, position and full-screen state, remembered between runs in "tmp/window.cfg" of the
/// data folder (name=value lines), beside the local storage file.
/// </summary>
public static class WindowSettings
{
    public static string PathIn(string dataDir) => Path.Combine(dataDir, GameLib.Data.StorageData.FolderName, "window.cfg");

    /// <summary>The remembered place, or null on a first start or when the file does not read.</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        string file = PathIn(dataDir);
        string? text = StoredFile.ReadText(file, out string? problem);
        if (problem is not null)
        {
            Log.Error($"window settings '{file}' could not be read: {problem}");
            return null;
        }
        if (text is null) return null;
        var place = WindowPlacement.Parse(text);
        if (place is null) Log.Error($"window settings '{file}' do not read as a window place; opening at the default size");
        return place;
    }

    public static void Save(string dataDir, WindowPlacement place)
    {
        string file = PathIn(dataDir);
        try
        {
            AtomicFile.WriteAllBytes(file, System.Text.Encoding.UTF8.GetBytes(place.ToText()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"window settings '{file}' could not be written: {e.Message}");
        }
    }
}
