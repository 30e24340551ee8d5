using System.Runtime.InteropServices;

namespace Zel.Engine;

/// <summary>
/// Tells a regular file from a device, a pipe or a socket, which .NET's file API does not: on Linux from the
/// file system's own record of the path (statx, through the C library; it follows symbolic links), elsewhere,
/// or where that call is missing, only "file", "folder" or "nothing".
/// </summary>
internal static class FileKinds
{
    private const int CurrentFolder = -100;      // AT_FDCWD
    private const uint TypeOnly = 0x1;           // STATX_TYPE
    private const int ModeOffset = 28;           // stx_mode in struct statx, the same on every architecture
    private const int TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000;
    private static bool _callMissing = !OperatingSystem.IsLinux();

    public static FileKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!_callMissing && !path.Contains('\0'))
        {
            var record = new byte[256];
            try
            {
                if (Statx(CurrentFolder, path, 0, TypeOnly, record) == 0)
                    return (BitConverter.ToUInt16(record, ModeOffset) & TypeMask) switch
                    {
                        RegularType => FileKind.Regular,
                        FolderType => FileKind.Folder,
                        _ => FileKind.Special,
                    };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _callMissing = true; }
        }
        // Missing, not reachable (a part of the path is not a folder, no permission): as .NET sees it.
        return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    [DllImport("libc", EntryPoint = "statx")]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] record);
}
