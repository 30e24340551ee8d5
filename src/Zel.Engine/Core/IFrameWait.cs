namespace Zel.Engine;

/// <summary>Something a resumable task can wait on; the task resumes once it stops asking to wait.</summary>
public interface IFrameWait
{
    bool KeepWaiting { get; }
}
