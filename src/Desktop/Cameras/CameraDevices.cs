using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace VideoLibrary.Desktop.Cameras;

/// <summary>
/// The machine's video-capture devices (/dev/video0, /dev/video1, ...): which exist, which this user may
/// open, and which of those capture pictures (a camera also has metadata nodes that do not).
/// </summary>
public static partial class CameraDevices
{
    private const int OpenReadWrite = 2;
    private const int OpenNonBlocking = 0x800;
    private const int NoPermission = 1;
    private const int AccessDenied = 13;
    private const uint QueryCapabilities = 0x80685600; // VIDIOC_QUERYCAP
    private const uint CapturesVideo = 0x00000001;
    private const uint CapturesVideoPlanes = 0x00001000;
    private const uint HasDeviceCapabilities = 0x80000000;

    /// <summary>What a look at one device found.</summary>
    public enum Access
    {
        /// <summary>Opened, and it captures pictures.</summary>
        Camera,

        /// <summary>Opened, but it captures no pictures (a metadata or output node).</summary>
        NotACamera,

        /// <summary>There, but this user may not open it.</summary>
        Denied,

        /// <summary>There, but it could not be opened for another reason (busy, gone).</summary>
        Unusable,
    }

    /// <summary>One device and what was found.</summary>
    public sealed record Device(string Path, Access Access);

    /// <summary>Looks at every /dev/video* device, in number order.</summary>
    public static IReadOnlyList<Device> Probe(string directory = "/dev")
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists(directory)) return [];
        var paths = new List<(int Number, string Path)>();
        foreach (var path in Directory.EnumerateFileSystemEntries(directory, "video*"))
        {
            if (int.TryParse(System.IO.Path.GetFileName(path).AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) paths.Add((n, path));
        }

        paths.Sort((a, b) => a.Number.CompareTo(b.Number));
        var devices = new List<Device>(paths.Count);
        foreach (var (_, path) in paths) devices.Add(new Device(path, Look(path)));
        return devices;
    }

    /// <summary>The group that owns <paramref name="path"/>, or null when it cannot be told.</summary>
    public static string? OwningGroup(string path)
    {
        try
        {
            var start = new ProcessStartInfo("stat") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add("%G");
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(path);
            using var process = Process.Start(start);
            if (process is null) return null;
            string group = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit();
            return process.ExitCode == 0 && group.Length > 0 ? group : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static Access Look(string path)
    {
        int fd = Open(path, OpenReadWrite | OpenNonBlocking);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            return error is AccessDenied or NoPermission ? Access.Denied : Access.Unusable;
        }

        try
        {
            var caps = new byte[104];
            if (Ioctl(fd, QueryCapabilities, caps) < 0) return Access.NotACamera;
            uint capabilities = BitConverter.ToUInt32(caps, 84);
            uint device = (capabilities & HasDeviceCapabilities) != 0 ? BitConverter.ToUInt32(caps, 88) : capabilities;
            return (device & (CapturesVideo | CapturesVideoPlanes)) != 0 ? Access.Camera : Access.NotACamera;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static partial int Ioctl(int fd, nuint request, byte[] argument);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
