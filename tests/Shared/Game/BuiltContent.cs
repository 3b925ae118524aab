/*
 * Takes the folder from assembly metadata set at build time; Single throws unless exactly one
 * StreamingAssets entry exists.
 */
using System.Reflection;

namespace FivePhases.Tests;

/// <summary>The game's built read-only data folder.</summary>
internal static class BuiltContent
{
    public static readonly string Folder = typeof(BuiltContent).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "StreamingAssets").Value!;
}
