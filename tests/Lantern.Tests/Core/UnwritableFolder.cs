using System.Diagnostics;

namespace Lantern.Tests.Core;

/// <summary>
/// Makes a folder unwritable until disposed: no file can be made, renamed or removed in it. Root ignores
/// permission bits, so as root the folder is made immutable instead (chattr +i).
/// </summary>
internal sealed class UnwritableFolder : IDisposable
{
    private readonly string _path;
    private readonly bool _immutable;

    public UnwritableFolder(string path)
    {
        _path = path;
        _immutable = Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";
        if (_immutable)
        {
            if (Chattr("+i") is string error)
                throw new InvalidOperationException($"Cannot make '{path}' unwritable as root: chattr +i failed ({error}).");
        }
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
    }

    private string? Chattr(string flag)
    {
        try
        {
            var psi = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(flag);
            psi.ArgumentList.Add(_path);
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : err.Trim();
        }
        catch (System.ComponentModel.Win32Exception e) { return e.Message; }
    }

    public void Dispose()
    {
        if (_immutable) Chattr("-i");
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
