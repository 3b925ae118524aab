using System.Numerics;

namespace Engine;

/// <summary>
/// Marks on the ground that a game's views put down afresh every frame, drawn by the backend in one go
/// through the window camera, over the solid shapes and under the see-through ones: soft round shadows
/// under what stands or flies, sparks of bursts and puffs, and floating numbers. Nothing in a headless run fills them.
/// </summary>
public static class WorldMarks
{
    static WorldMarks() => StaticReset.Register(Clear, ResetOrder.Engine);

    /// <summary>A soft dark disc on the ground (y = <see cref="Blob.Y"/>) under x, z.</summary>
    public readonly record struct Blob(float X, float Z, float Radius, float Alpha, float Y = 0.02f);

    public static readonly List<Blob> Blobs = new();

    /// <summary>A ring flat on the ground (range rings): centre x, z, radius and the band's width.</summary>
    public readonly record struct Ring(float X, float Z, float Radius, float Width, Color Color);

    public static readonly List<Ring> Rings = new();

    /// <summary>A flat square on the ground (a tile highlight): centre x, z and half its side.</summary>
    public readonly record struct Square(float X, float Z, float Half, Color Color);

    public static readonly List<Square> Squares = new();

    /// <summary>A glowing dot turned to the camera (bursts, puffs), added onto what lies behind it.</summary>
    public readonly record struct Spark(Vector3 Position, float Size, Color Color);

    public static readonly List<Spark> Sparks = new();

    /// <summary>
    /// A short text over a world point (floating numbers), in the UI's font with a dark shadow, drawn over the
    /// scene and under the windows. <see cref="Label.Size"/> is in pixels of a 720-pixel-high window.
    /// </summary>
    public readonly record struct Label(Vector3 Position, string Text, float Size, Color Color);

    public static readonly List<Label> Labels = new();

    public static void AddBlob(Vector3 at, float radius, float alpha) => Blobs.Add(new Blob(at.X, at.Z, radius, alpha));

    public static void Clear()
    {
        Blobs.Clear();
        Rings.Clear();
        Squares.Clear();
        Sparks.Clear();
        Labels.Clear();
    }
}
