using System.Runtime.InteropServices;

namespace Skyline.Engine.Storage;

/// <summary>What a path names, links followed: the store must never rename or replace a device, a pipe or a folder.</summary>
public enum PathKind { Missing, RegularFile, Directory, Other, Unknown }

public static partial class FileKind
{
    private const uint TypeMask = 0xF000, Regular = 0x8000, Dir = 0x4000;

    /// <summary>The kind of <paramref name="path"/>, following links; <see cref="PathKind.Unknown"/> where it cannot be told.</summary>
    public static PathKind Of(string path)
    {
        if (string.IsNullOrEmpty(path)) return PathKind.Missing;
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path)) return PathKind.Directory;
            return File.Exists(path) ? PathKind.RegularFile : PathKind.Missing;
        }
        // .NET reports devices and pipes as plain files, so the file type has to come from stat itself
        if (ModeOffset() is not int offset) return Directory.Exists(path) ? PathKind.Directory : File.Exists(path) ? PathKind.RegularFile : PathKind.Unknown;
        Span<byte> buffer = stackalloc byte[512];
        int rc;
        try { rc = Stat(path, buffer); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Directory.Exists(path) ? PathKind.Directory : File.Exists(path) ? PathKind.RegularFile : PathKind.Unknown;
        }
        if (rc != 0) return Marshal.GetLastPInvokeError() is 2 or 20 ? PathKind.Missing : PathKind.Unknown;   // ENOENT, ENOTDIR
        uint mode = OperatingSystem.IsMacOS() ? BitConverter.ToUInt16(buffer[offset..]) : BitConverter.ToUInt32(buffer[offset..]);
        return (mode & TypeMask) switch { Regular => PathKind.RegularFile, Dir => PathKind.Directory, _ => PathKind.Other };
    }

    // Where st_mode sits in struct stat: x86-64 Linux keeps st_nlink before it, the generic Linux layout (arm64,
    // riscv64) after it, and macOS packs it right behind a 32-bit st_dev.
    private static int? ModeOffset()
    {
        if (OperatingSystem.IsMacOS()) return 4;
        if (!OperatingSystem.IsLinux()) return null;
        return RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64 => 16,
            _ => null,
        };
    }

    private static unsafe int Stat(string path, Span<byte> buffer)
    {
        fixed (byte* b = buffer) return stat(path, b);
    }

    [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int stat(string path, byte* buffer);
}
