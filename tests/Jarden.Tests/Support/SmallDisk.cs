using System.Diagnostics;

namespace Jarden.Tests.Support;

/// <summary>A test that needs a disk of its own (read-only or full on demand): a small tmpfs, which
/// takes the right to mount (root in a container); skipped elsewhere.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.Available) Skip = "cannot mount a tmpfs here (needs root on Linux): the full and read-only disk tests need one.";
    }
}

/// <summary>A tmpfs mounted on a temporary folder: <see cref="ReadOnly"/> remounts it, <see cref="Fill"/>
/// takes every free byte, <see cref="Free"/> gives them back.</summary>
public sealed class SmallDisk : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "jarden-disk-" + Guid.NewGuid().ToString("N"));
    string Filler => System.IO.Path.Combine(Path, "filler");

    static readonly Lazy<bool> available = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            using var probe = new SmallDisk(64);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException || e is System.ComponentModel.Win32Exception || e is IOException)
        {
            return false;
        }
    });
    public static bool Available => available.Value;

    public SmallDisk(int kilobytes)
    {
        Directory.CreateDirectory(Path);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", Path) != 0)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("mount failed");
        }
    }

    public string Dir(string name)
    {
        var d = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(d);
        return d;
    }

    public void ReadOnly(bool on)
    {
        if (Run("mount", "-o", "remount," + (on ? "ro" : "rw"), Path) != 0) throw new InvalidOperationException("remount failed");
    }

    /// <summary>Writes until the disk is full.</summary>
    public void Fill()
    {
        var f = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[1024];
        try { while (true) f.Write(block); }
        catch (IOException) { }
        try { f.Dispose(); } catch (IOException) { }
    }

    public void Free()
    {
        if (File.Exists(Filler)) File.Delete(Filler);
    }

    static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    public void Dispose()
    {
        try { ReadOnly(false); } catch (InvalidOperationException) { }
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
