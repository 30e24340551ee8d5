using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The game's directories as the host uses them (what <see cref="PathUtil"/> gives the scripts): the engine's data,
/// streaming and persistent directories, the URL forms under which a web request reads a file of them, and the
/// persistent-first test every bundle and version-file lookup goes through.
/// </summary>
internal sealed class GameDirectories(HostLog log, HostFlags flags)
{
    public string Data => Paths.DataDirectory;
    public string Streaming => Paths.StreamingDirectory;
    public string Persistent => Paths.PersistentDirectory;

    /// <summary>"file://" + the streaming directory on iOS; elsewhere the directory already is a readable location.</summary>
    public string StreamingUrl => flags.IsIos ? "file://" + Streaming : Streaming;

    public string PersistentUrl => "file:///" + Persistent;

    /// <summary>Whether the persistent directory holds <paramref name="fileName"/>; logs each hit, so every
    /// downloaded file in use leaves a line.</summary>
    public bool InPersistent(string fileName)
    {
        if (!File.Exists(Persistent + "/" + fileName)) return false;
        log.Log("----------PPPPPersistent data use: " + fileName);
        return true;
    }
}
