using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Reads the files the game keeps in its data folder without trusting what stands at their path: a folder,
/// a dangling or looping symbolic link, a named pipe or a device in place of a file is reported, never
/// opened in a way that could block (a pipe is opened without waiting for a writer and then refused).
/// A symbolic link to a plain file is followed.
/// </summary>
public static class StoredFile
{
    /// <summary>
    /// The bytes of the plain file at <paramref name="path"/>; null with <paramref name="problem"/> null when
    /// nothing stands there, null with a reason ("is a folder", …) when something unusable does.
    /// </summary>
    public static byte[]? Read(string path, out string? problem)
    {
        problem = Problem(path, out bool exists);
        if (!exists || problem is not null) return null;
        try
        {
            using var stream = OpenWithoutWaiting(path);
            if (!stream.CanSeek)
            {
                problem = NotPlain;
                return null;
            }
            long length = stream.Length;
            if (length > int.MaxValue)
            {
                problem = $"is too large ({length} bytes)";
                return null;
            }
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// Null when <paramref name="path"/> holds a plain file (or a link to one) or nothing at all; otherwise
    /// what stands there instead. Opens the file (without waiting) to tell a pipe or a device, reads nothing.
    /// </summary>
    public static string? Unusable(string path)
    {
        string? problem = Problem(path, out bool exists);
        if (!exists || problem is not null) return problem;
        try
        {
            using var stream = OpenWithoutWaiting(path);
            return stream.CanSeek ? null : NotPlain;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read (" + e.Message + ")";
        }
    }

    private const string NotPlain = "is not a plain file (a pipe, a socket or a device)";

    /// <summary>Reads the plain file at <paramref name="path"/> as UTF-8 text; null as in <see cref="Read"/>.</summary>
    public static string? ReadText(string path, out string? problem) =>
        Read(path, out problem) is { } bytes ? TextAsset.DecodeUtf8(bytes) : null;

    /// <summary>
    /// What is wrong with what stands at <paramref name="path"/> without opening it: null for a plain file (or
    /// a link to one) and for nothing at all (<paramref name="exists"/> false); otherwise a reason.
    /// A pipe or device is only found out when it is opened (<see cref="Read"/>).
    /// </summary>
    public static string? Problem(string path, out bool exists)
    {
        exists = false;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is { } target)
            {
                exists = true;
                FileSystemInfo? final;
                try
                {
                    final = info.ResolveLinkTarget(returnFinalTarget: true);
                }
                catch (IOException)
                {
                    return $"is a symbolic link that loops ('{target}')";
                }
                if (final is null || !final.Exists) return $"is a symbolic link to '{target}', which does not exist";
                if (final is DirectoryInfo || (final.Attributes & FileAttributes.Directory) != 0) return $"is a symbolic link to the folder '{final.FullName}'";
                return null;
            }
            if (Directory.Exists(path))
            {
                exists = true;
                return "is a folder";
            }
            exists = info.Exists;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            exists = true;
            return "cannot be examined (" + e.Message + ")";
        }
    }

    /// <summary>
    /// Moves whatever stands at <paramref name="path"/> (a file, a link, a folder, a pipe) aside to
    /// "&lt;path&gt;.broken-&lt;time&gt;" and returns the new path; the link itself is moved, never its target.
    /// </summary>
    public static string MoveAside(string path)
    {
        string stamp = Platform.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.broken-{stamp}";
        for (int n = 2; Exists(aside); n++) aside = $"{path}.broken-{stamp}-{n:00}";
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    /// <summary>Whether anything at all (a dangling link included) stands at <paramref name="path"/>.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// The plain file that <paramref name="path"/> names, following symbolic links, so a write replaces the
    /// file a link points to rather than the link; the path itself when it is no link.
    /// </summary>
    public static string Resolve(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo { Exists: true } final ? final.FullName : path;
        }
        catch (IOException)
        {
            return path;
        }
    }

    /// <summary>Opens for reading; on Unix without waiting, so a pipe with no writer opens at once (and reads as not seekable).</summary>
    private static FileStream OpenWithoutWaiting(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 : 0x4 | 0x1000000; // O_NONBLOCK | O_CLOEXEC
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string reason = Marshal.GetPInvokeErrorMessage(errno);
            if (errno is 1 or 13) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied: {reason}");
            throw new IOException($"'{path}': {reason}");
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
