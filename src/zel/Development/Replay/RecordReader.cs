using System.IO.Compression;

namespace Zel.Cli;

/// <summary>
/// Reads a record whole and checks it as it goes: the magic and version, every tag, count, size and text against its
/// bound, each frame's one input difference applied in turn. Whatever does not hold ends the reading with
/// <see cref="InvalidDataException"/> saying where (the frame) and what; a record that stops before its end is read up
/// to its last whole frame and marked cut short.
/// </summary>
internal static class RecordReader
{
    public static Recording Read(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Span<byte> start = stackalloc byte[RecordFormat.Magic.Length + 1];
        if (file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) < start.Length || !start[..^1].SequenceEqual(RecordFormat.Magic))
            throw new InvalidDataException("not a Zel record (it does not begin as one)");
        if (start[^1] != RecordFormat.Version)
            throw new InvalidDataException($"a record of version {start[^1]}; this zel reads version {RecordFormat.Version}");
        using var inflate = new DeflateStream(file, CompressionMode.Decompress);
        using var bounded = new BoundedStream(inflate, RecordFormat.MaxInflated);
        using var r = new BinaryReader(bounded);

        var frames = new List<RecordedFrame>();
        var answers = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var persistent = new List<(string, byte[])>();
        long persistentSize = 0;
        RecordHeader? header = null;
        RecordedFrame? frame = null;
        var input = new InputSnapshot();
        try
        {
            while (true)
            {
                byte tag = r.ReadByte();
                if (header is null && tag != RecordFormat.Header) throw new InvalidDataException("the record does not begin with its header");
                switch (tag)
                {
                    case RecordFormat.Header when header is null:
                        header = ReadHeader(r);
                        input.StartWindow(header.Width, header.Height, header.Fullscreen);
                        break;
                    case RecordFormat.File when frame is null:
                        var name = RecordFormat.ReadText(r);
                        var bytes = RecordFormat.ReadBlob(r);
                        persistentSize += bytes.Length;
                        if (persistentSize > RecordFormat.MaxPersistent) throw new InvalidDataException("the persistent folder it holds is too large");
                        persistent.Add((PersistentSnapshot.CheckedName(name), bytes));
                        break;
                    case RecordFormat.Frame:
                        CheckHasInput(frame);
                        if (frames.Count >= RecordFormat.MaxFrames) throw new InvalidDataException("more frames than a record may hold");
                        frames.Add(frame = new RecordedFrame { Now = frames.Count > 0 ? frames[^1].Now : header!.ClockStart });
                        break;
                    case RecordFormat.Input when frame is not null:
                        if (frame.Input.Length > 0) throw new InvalidDataException("a frame with two inputs");
                        var now = r.ReadDouble();
                        if (!double.IsFinite(now) || now < frame.Now) throw new InvalidDataException("a clock that goes back");
                        frame.Now = now;
                        frame.Input = ReadInput(r, input);
                        break;
                    case RecordFormat.Published when frame is not null:
                        var key = RecordFormat.ReadText(r);
                        (frame.Published ??= new()).Add(key);
                        if (r.ReadBoolean()) answers[key] = RecordFormat.ReadBlob(r);
                        break;
                    case RecordFormat.Take when frame is not null:
                        var point = RecordFormat.ReadText(r);
                        int count = r.Read7BitEncodedInt();
                        if (count is < 0 or > 1_000_000) throw new InvalidDataException($"a hand-over of {count} items");
                        (frame.Takes ??= new()).Add((point, count));
                        break;
                    case RecordFormat.Item when frame is not null:
                        var at = RecordFormat.ReadText(r);
                        (frame.Items ??= new()).Add((at, RecordFormat.ReadBlob(r)));
                        break;
                    case RecordFormat.Log when frame is not null:
                        (frame.Log ??= new()).Add(RecordFormat.ReadText(r));
                        break;
                    case RecordFormat.Checksum when frame is not null:
                        frame.Checksum = r.ReadUInt32();
                        break;
                    case RecordFormat.End:
                        CheckHasInput(frame);
                        if (r.ReadInt32() != frames.Count) throw new InvalidDataException("its end counts other frames than it holds");
                        return new Recording(header!, persistent, frames, answers, cutShort: false);
                    default:
                        throw new InvalidDataException($"an entry of kind {tag} where none can be");
                }
            }
        }
        catch (EndOfStreamException) when (header is not null)
        {
            // A run that was killed: its frames up to the last whole one. The last may have lost its end.
            if (frames.Count > 0) frames.RemoveAt(frames.Count - 1);
            return new Recording(header, persistent, frames, answers, cutShort: true);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            var where = frame is null ? "in its header" : $"at frame {frames.Count}";
            throw new InvalidDataException($"the record is damaged {where}: {e.Message}", e);
        }
    }

    // Every frame of a run polls its input once, and a replay reads it back (a valid input is never empty).
    private static void CheckHasInput(RecordedFrame? frame)
    {
        if (frame is { Input.Length: 0 }) throw new InvalidDataException("a frame without its input");
    }

    private static RecordHeader ReadHeader(BinaryReader r)
    {
        int count = r.Read7BitEncodedInt();
        if (count is < 0 or > 1000) throw new InvalidDataException($"a header of {count} entries");
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var key = RecordFormat.ReadText(r);
            if (!pairs.TryAdd(key, RecordFormat.ReadText(r))) throw new InvalidDataException($"the header names \"{key}\" twice");
        }
        return RecordHeader.FromPairs(pairs);
    }

    // The difference is kept as written (the replay applies it in turn); reading it here checks it and keeps the
    // running input right for the next frame's.
    private static byte[] ReadInput(BinaryReader r, InputSnapshot running)
    {
        var counting = (BoundedStream)r.BaseStream;
        counting.StartCopy();
        running.ReadDelta(r);
        return counting.EndCopy();
    }
}
