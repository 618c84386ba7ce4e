using System.Diagnostics;

namespace ZoHost.Engine.Tests.Storage;

/// <summary>
/// A real, small file system (tmpfs) mounted on a temporary folder for one test, so writes run
/// out of space as on a full disk. Mounting needs root; elsewhere the tests that use it are
/// skipped, saying why.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    /// <summary>Why no small disk can be mounted here, or null when one can.</summary>
    public static readonly string? Unavailable = Probe();

    public SmallDisk(int kilobytes)
    {
        Folder = Directory.CreateTempSubdirectory("zohost-small-disk-").FullName;
        var error = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Folder);
        if (error != null)
        {
            Directory.Delete(Folder);
            throw new InvalidOperationException($"mounting a tmpfs on {Folder} failed: {error}");
        }
    }

    public string Folder { get; }

    /// <summary>Fills what space is left with one file, so that any further byte written fails.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException) { }
    }

    /// <summary>Bytes still free on the disk.</summary>
    public long FreeBytes => new DriveInfo(Folder).AvailableFreeSpace;

    public void Dispose()
    {
        Run("umount", Folder);
        Directory.Delete(Folder, true);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs can only be mounted on Linux";
        if (Environment.UserName != "root") return "mounting a tmpfs needs root";
        try
        {
            using var probe = new SmallDisk(64);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return e.Message;
        }
        return null;
    }

    private static string? Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : $"{program} exited with {p.ExitCode}: {error.Trim()}";
    }
}
