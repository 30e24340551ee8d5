/*
 * Turns the arrivals of one drain into a single binary item and back. `Connection.Update` passes
 * what it took to `Write` after the drain, even when a callback threw, and
 * `Connection.UpdateFromRecord` delivers the list from `Read` in order. The two methods must agree
 * field by field: a count, then for each entry a kind byte and that kind's fields. No field names
 * or entry lengths are stored, so a change to one method needs the same change in the other.
 */
using System.Text;
using System.Text.Json.Nodes;
using Zel.Wire;

namespace zel.proj;

/// <summary>
/// The arrivals one drain of the game-server connection took, as a recording keeps them and its replay reads them
/// back: each one's kind and, for a message, its type, id, route, body as JSON text and receive time; for a
/// handshake, the server's user object. A record is outside input: what does not read is
/// <see cref="InvalidDataException"/>.
/// </summary>
internal static class ArrivalRecord
{
    private const int MostArrivals = 1_000_000;

    public static byte[] Write(IReadOnlyList<Arrival> arrivals)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write7BitEncodedInt(arrivals.Count);
            foreach (var arrival in arrivals)
            {
                w.Write((byte)arrival.Kind);
                // Local and SilentLoss write only their kind byte: a replay takes its own queued
                // message for the first and calls `Disconnect` for the second.
                switch (arrival.Kind)
                {
                    case ArrivalKind.Outside:
                        var msg = arrival.Message!;
                        w.Write((int)msg.type);
                        w.Write(msg.id);
                        w.Write(msg.route ?? "");
                        // The flag tells raw text from a serialized body. With neither, false and
                        // "" are written, and both read back as null.
                        w.Write(msg.rawString is not null);
                        w.Write(msg.rawString ?? (msg.jsonObj is { } body ? JsonText.Write(body) : ""));
                        w.Write(msg.timestamp);
                        break;
                    case ArrivalKind.Handshake:
                        w.Write(arrival.User is { } user ? JsonText.Write(user) : "{}");
                        break;
                }
            }
        }
        return buffer.ToArray();
    }

    public static List<Arrival> Read(byte[] item)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(item), Encoding.UTF8);
            int count = r.Read7BitEncodedInt();
            if (count is < 0 or > MostArrivals) throw new InvalidDataException($"{count} arrivals");
            // A damaged count must not reserve much memory: 1,000,000 starts with room for 1024,
            // and the list grows only as entries are read.
            var arrivals = new List<Arrival>(Math.Min(count, 1024));
            for (int i = 0; i < count; i++)
            {
                var kind = (ArrivalKind)r.ReadByte();
                switch (kind)
                {
                    case ArrivalKind.Local or ArrivalKind.SilentLoss:
                        arrivals.Add(new Arrival(kind));
                        break;
                    case ArrivalKind.Outside:
                        var type = (MessageType)r.ReadInt32();
                        if (!Enum.IsDefined(type)) throw new InvalidDataException($"a message of type {(int)type}");
                        uint id = r.ReadUInt32();
                        var route = r.ReadString();
                        bool raw = r.ReadBoolean();
                        var text = r.ReadString();
                        // The initializer runs after the constructor's arguments, so the timestamp
                        // is read last, as it was written.
                        var msg = new Message(type, id, route, text.Length == 0 ? null : JsonText.ParseObject(text), raw ? text : null)
                        {
                            timestamp = r.ReadInt64(),
                        };
                        arrivals.Add(new Arrival(kind, msg));
                        break;
                    case ArrivalKind.Handshake:
                        arrivals.Add(new Arrival(kind, User: JsonText.ParseObject(r.ReadString())));
                        break;
                    default:
                        throw new InvalidDataException($"an arrival of kind {(byte)kind}");
                }
            }
            return arrivals;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException)
        {
            // `UpdateFromRecord` catches only `InvalidDataException`, so a truncated or malformed
            // item must surface as that to become a replay fault.
            throw new InvalidDataException(e.Message, e);
        }
    }
}
