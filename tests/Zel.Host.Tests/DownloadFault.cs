namespace HostTests;

/// <summary>What breaks one download of an update in the reliability cases.</summary>
public enum DownloadFault { ServerGoesDown, FileMissing, ServerError, WriteFails, DigestMismatch, NotABundle, UndecodableBody }
