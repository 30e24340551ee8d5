namespace Zel.Engine;

/// <summary>What a path names, following symbolic links.</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Folder,
    /// <summary>A device, a pipe or a socket: something to write into, never to replace.</summary>
    Special,
}
