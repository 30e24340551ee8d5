using System.Collections.Concurrent;
using Zel.Engine;

namespace zel.proj;

/// <summary>
/// The file downloads of one update, run from the first file to the last by one worker: each file is fetched
/// straight into its staged copy (digested as it arrives) and checked against its stamp before the next one is
/// asked for, so the server sees one request at a time and a failure stops the sequence where it happened. The
/// frame loop does not take part in the sequence; it drains <see cref="TryTakeStep"/> each frame and learns, in order,
/// that a file is about to be fetched, that the whole set is staged and flushed to the disk, or that the download
/// failed (with the lines to log).
/// </summary>
internal sealed class UpdateDownload
{
    public enum StepKind { FileStarting, AllStaged, Failed }

    /// <summary>One thing the worker did: the file <see cref="Index"/> is about to be fetched, the set is staged, or a
    /// failure, with the lines that say why.</summary>
    public readonly record struct Step(StepKind Kind, int Index, IReadOnlyList<string> Log);

    /// <summary>A file to fetch: its name, its URL, its stamp in the server's version file and whether the name is
    /// one that may be written (an unsafe one stops the download when its turn comes).</summary>
    public readonly record struct Planned(string Name, string Url, string? Stamp, bool Safe);

    // The file in flight, published as one reference so that a reader never pairs one file's index with another's request.
    private sealed record InFlight(int Index, WebRequest Request);

    private readonly IReadOnlyList<Planned> _files;
    private readonly UpdateAssist _assist;
    private readonly ConcurrentQueue<Step> _steps = new();
    private readonly Task _worker;
    private volatile InFlight? _inFlight;
    private volatile bool _cancelled;

    /// <summary>Starts fetching <paramref name="files"/> in order; the first one at once.</summary>
    public UpdateDownload(IReadOnlyList<Planned> files, UpdateAssist assist)
    {
        _files = files;
        _assist = assist;
        // A thread of its own: each request waits on its connection on it, one after another.
        _worker = Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Where a recording notes the steps each frame takes.</summary>
    public const string StepsPoint = "update steps";

    /// <summary>The steps made and not yet taken.</summary>
    public int StepCount => _steps.Count;

    /// <summary>The next step the worker took, in order; main thread.</summary>
    public bool TryTakeStep(out Step step) => _steps.TryDequeue(out step);

    /// <summary>The share of file <paramref name="index"/> received, 0 to 1; 1 when it is not in flight (done, or not
    /// started) or has received nothing yet.</summary>
    public float ProgressOf(int index)
    {
        var progress = _inFlight is { } f && f.Index == index ? f.Request.DownloadProgress : 0f;
        return progress != 0f ? progress : 1f;
    }

    /// <summary>Stops the sequence (the file in flight is aborted) and waits until the worker has let go of the
    /// staging folder; nothing more is reported.</summary>
    public void Stop()
    {
        _cancelled = true;
        Interlocked.MemoryBarrier();
        _inFlight?.Request.Abort();
        _worker.Wait();
    }

    private void Run()
    {
        try
        {
            for (int i = 0; i < _files.Count; i++)
            {
                if (i > 0) _steps.Enqueue(new Step(StepKind.FileStarting, i, []));
                if (!FetchAndStage(i)) return;
            }
            // A set the commit cannot leave to reach the disk after it goes to the disk here, off the frames, so that
            // the commit can follow in the frame that hears of it; a flush that failed is the commit's to report.
            if (!_assist.canSettleAfterCommit(_files.Select(f => f.Stamp))) Task.WhenAny(_assist.flushStaged()).Wait();
            if (_cancelled) return;
            _steps.Enqueue(new Step(StepKind.AllStaged, _files.Count, []));
        }
        catch (Exception e)
        {
            Fail("UpdateCheck: the download stopped on an unexpected error: " + e.GetType().Name + ": " + e.Message);
        }
    }

    // False when the sequence ends here (a failure, reported, or a stop).
    private bool FetchAndStage(int index)
    {
        var file = _files[index];
        if (!file.Safe)
        {
            Fail("UpdateCheck: the server's version file names the file \"" + file.Name + "\", which an update may not write (it is not a plain name inside the persistent directory, or the host keeps a file of that name there); the update is dropped");
            return false;
        }
        using var staged = _assist.StageFile(file.Name);
        var request = WebRequest.Get(file.Url).ReceiveInto(staged);
        // A full fence between the two, against a stop that sets the flag and then aborts what is in flight.
        Interlocked.Exchange(ref _inFlight, new InFlight(index, request));
        if (_cancelled) return false;
        // The staged file is created on another worker while the request travels; its first bytes wait for nothing.
        ThreadPool.UnsafeQueueUserWorkItem(static file => file.Open(), staged, preferLocal: false);
        request.SendAndWait();
        if (_cancelled) return false;
        // A write that failed ended the request too; it is the cause to report.
        if (staged.Failure is null && !string.IsNullOrEmpty(request.Error))
        {
            Fail([.. UpdateCheck.RequestErrorLines(file.Url, "", request.Error)]);
            return false;
        }
        if (!_assist.FinishStaged(staged))
        {
            Fail();
            return false;
        }
        if (!_assist.digestMatches(file.Stamp, staged.Digest()))
        {
            Fail("UpdateCheck: the downloaded \"" + file.Name + "\" does not match its digest in the server's version file; the update is dropped");
            return false;
        }
        // A stamp only says the bytes are the server's: a bundle that does not open would stop every later start.
        if (UpdateAssist.UnusableBundle(file.Name, staged.FilePath) is { } why)
        {
            Fail("UpdateCheck: the downloaded \"" + file.Name + "\" is not a usable bundle (" + why + "); the update is dropped");
            return false;
        }
        _inFlight = null;
        return true;
    }

    private void Fail(params string[] log)
    {
        _inFlight = null;
        _steps.Enqueue(new Step(StepKind.Failed, -1, log));
    }
}
