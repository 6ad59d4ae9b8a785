/*
 * Turns a RaceRecording into the bytes of a replay file and back. Write lays the payload out field
 * by field, then wraps it in a header and a hash. Read takes the same wrapping apart and checks it
 * first, and only then lets ReadBody parse the payload. The payload carries no field names or
 * tags, so ReadBody must read the same fields, in the same order and widths, as Write puts them
 * down; a change to one needs the same change in the other and a new format version. The methods
 * are static and keep no state between calls.
 */
using System.Security.Cryptography;
using System.Text;
using Seedway.Game.Car;
using Seedway.Game.Profile;

namespace Seedway.Game.Replay;

/// <summary>A recording that cannot be played: damaged, cut, foreign or from another game version. The message is one line.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
    public ReplayFormatException(string message, Exception inner) : base(message, inner) { }
    public ReplayFormatException() { }
}

/// <summary>
/// Our recording file: "SWRP", a format version, the payload's length, the payload and its SHA-256. Numbers are
/// little-endian, counts and step gaps 7-bit varints, texts length-prefixed UTF-8. A file is at most
/// <see cref="MaxFileBytes"/>; everything read is checked before it is believed.
/// </summary>
public static class ReplayFormat
{
    /// <summary>
    /// Read accepts this exact number and no other, so raising it makes files written under the
    /// previous number unreadable.
    /// </summary>
    public const int FormatVersion = 2;
    /// <summary>
    /// Counts the whole file, header and hash included.
    /// </summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    public const string Extension = ".swr";
    /// <summary>
    /// Counted in UTF-16 chars when writing. The reader allows four bytes per char, 1024 in all,
    /// which is enough because a char takes at most three bytes in UTF-8.
    /// </summary>
    private const int MaxText = 256;
    /// <summary>
    /// Magic, version and payload length: 10 bytes, matching the slices 0-4, 4-6 and 6-10 that Read
    /// takes.
    /// </summary>
    private const int HeaderBytes = 4 + 2 + 4;
    private const int HashBytes = 32;
    private static readonly byte[] Magic = "SWRP"u8.ToArray();

    /// <summary>
    /// One bit each, so they add up in a single byte: Forward with KeyRight is 5. Turning is no
    /// key; it says that a steering value follows the byte.
    /// </summary>
    private const byte Forward = 1, KeyLeft = 2, KeyRight = 4, Rescue = 8, Turning = 16;

    /// <summary>
    /// Checks only the total size; the ranges of the values are checked by ReadBody. The input
    /// changes must be in rising step order, because only the gaps between them are stored.
    /// </summary>
    public static byte[] Write(RaceRecording r)
    {
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            Text(w, r.GameVersion);
            w.Write(r.RecordedAt.ToUniversalTime().Ticks);
            w.Write(r.StepSeconds);
            w.Write(r.TrackSeed);
            w.Write(r.SeedChosen);
            w.Write7BitEncodedInt(r.Laps);
            w.Write7BitEncodedInt(r.Bots);
            w.Write((byte)r.Difficulty);
            w.Write(r.Autopilot);
            w.Write(r.RaceSeed);
            CarLook l = r.Look;
            w.Write((int)l.CarId);
            w.Write(l.Skin);
            w.Write((int)l.Detail);
            w.Write((int)l.Neon);
            w.Write((int)l.NickIcon);
            Text(w, l.NickName);
            w.Write(l.Level);
            w.Write((int)l.Trail);
            // A fixed four-byte int because -1 is a normal value here, and a varint would need
            // five bytes for it. The same goes for the ghost lap below.
            w.Write(r.GreenLightStep);
            w.Write7BitEncodedInt(r.EndStep);

            w.Write7BitEncodedInt(r.Inputs.Count);
            int step = 0;
            float turning = 0;
            foreach (InputChange c in r.Inputs)
            {
                // Changes on steps 0, 40 and 300 are stored as 0, 40 and 260, which keeps most
                // gaps short.
                w.Write7BitEncodedInt(c.Step - step);
                step = c.Step;
                // Steering is stored only when it differs from the change before, starting from 0:
                // for 0, 0.5, 0.5, 0 only the second and fourth entries carry a float. ReadBody
                // must start from the same 0.
                byte flags = (byte)((c.Input.Forward ? Forward : 0) | (c.Input.KeyLeft ? KeyLeft : 0) | (c.Input.KeyRight ? KeyRight : 0)
                    | (c.Rescue ? Rescue : 0) | (c.Input.Turning != turning ? Turning : 0));
                w.Write(flags);
                if ((flags & Turning) != 0) w.Write(c.Input.Turning);
                turning = c.Input.Turning;
            }

            w.Write7BitEncodedInt(r.Finishes.Count);
            foreach (RecordedFinish f in r.Finishes)
            {
                Text(w, f.Name);
                w.Write7BitEncodedInt(f.Step);
            }
            w.Write7BitEncodedInt(r.Place);
            w.Write7BitEncodedInt(r.LapEnds.Count);
            foreach (int s in r.LapEnds) w.Write7BitEncodedInt(s);

            w.Write(r.GhostLap);
            w.Write7BitEncodedInt(r.GhostStride);
            w.Write7BitEncodedInt(r.GhostPath.Count);
            foreach (GhostPose p in r.GhostPath)
            {
                w.Write(p.X);
                w.Write(p.Z);
                w.Write(p.Yaw);
            }
            w.Write7BitEncodedInt(r.GhostSplits.Count);
            foreach (GhostSplit s in r.GhostSplits)
            {
                w.Write7BitEncodedInt(s.Checkpoint);
                w.Write7BitEncodedInt(s.Step);
            }
        }

        byte[] body = payload.ToArray();
        if (HeaderBytes + body.Length + HashBytes > MaxFileBytes)
            throw new ReplayFormatException($"the recording would take {body.Length} bytes, more than a recording may ({MaxFileBytes})");
        using var file = new MemoryStream(HeaderBytes + body.Length + HashBytes);
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)FormatVersion);
            w.Write(body.Length);
            w.Write(body);
            // The hash covers the payload alone; Read checks each header field by itself.
            w.Write(SHA256.HashData(body));
        }
        return file.ToArray();
    }

    /// <summary>Reads a recording; anything but a whole, unchanged recording of this format is a <see cref="ReplayFormatException"/>.</summary>
    public static RaceRecording Read(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxFileBytes) throw new ReplayFormatException($"not a recording: {data.Length} bytes, more than a recording may be ({MaxFileBytes})");
        // The length test has to come first, so that the header slices below stay inside the data.
        if (data.Length < HeaderBytes || !data[..4].SequenceEqual(Magic)) throw new ReplayFormatException("not a Seedway recording");
        int version = BitConverter.ToUInt16(data[4..6]);
        // Tested before the length and the hash, so a file of another format is reported as that
        // and not as damaged.
        if (version != FormatVersion) throw new ReplayFormatException($"recording format {version}; this game reads format {FormatVersion}");
        int length = BitConverter.ToInt32(data[6..10]);
        if (length < 0) throw new ReplayFormatException($"the recording's header is damaged (a length of {length})");
        // Summed as long because a length near int.MaxValue would overflow an int. The exact match
        // also guarantees that both slices below fit: a payload of 1000 bytes needs a file of
        // 1042.
        if (HeaderBytes + (long)length + HashBytes != data.Length)
            throw new ReplayFormatException($"the recording is cut or padded ({data.Length} bytes where its header asks for {HeaderBytes + (long)length + HashBytes})");
        ReadOnlySpan<byte> body = data.Slice(HeaderBytes, length);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(data.Slice(HeaderBytes + length, HashBytes)))
            throw new ReplayFormatException("the recording is damaged (its checksum does not match)");
        // Short data, overlong varints, step overflow and bad UTF-8 surface as the exception types
        // caught here. A ReplayFormatException from Check is not among them and passes through
        // with its own message.
        try
        {
            return ReadBody(body.ToArray());
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or ArgumentException or OverflowException or DecoderFallbackException)
        {
            throw new ReplayFormatException("the recording's content does not hold together: " + e.Message, e);
        }
    }

    public static RaceRecording ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // FileInfo.Exists is false for a folder, so this test must come before the next one to
            // give the right message.
            if (Directory.Exists(path)) throw new ReplayFormatException($"{path} is a folder, not a recording");
            if (!info.Exists) throw new ReplayFormatException($"no such recording: {path}");
            // Tested before the file is loaded, so an oversized one is never read into memory.
            if (info.Length > MaxFileBytes) throw new ReplayFormatException($"not a recording: {info.Length} bytes, more than a recording may be ({MaxFileBytes})");
            return Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"cannot read {path}: {e.Message}", e);
        }
    }

    private static RaceRecording ReadBody(byte[] body)
    {
        using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        var rec = new RaceRecording { GameVersion = Text(r) };
        long ticks = r.ReadInt64();
        Check(ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks, "date");
        rec.RecordedAt = new DateTime(ticks, DateTimeKind.Utc);
        rec.StepSeconds = r.ReadSingle();
        // NaN fails this too. Zero must not pass, since GhostCar divides by the step time.
        Check(rec.StepSeconds is > 0 and < 1, "physics step");
        rec.TrackSeed = r.ReadInt32();
        rec.SeedChosen = r.ReadBoolean();
        rec.Laps = r.Read7BitEncodedInt();
        Check(rec.Laps is >= 1 and <= 1000, "laps");
        rec.Bots = r.Read7BitEncodedInt();
        // A five-byte varint can decode to a negative number, so the lower bound needs its own
        // test.
        Check(rec.Bots >= 0 && rec.Bots <= Race.RaceSettings.MaxBots, "bots");
        rec.Difficulty = (Race.RaceDifficulty)r.ReadByte();
        Check(Enum.IsDefined(rec.Difficulty), "difficulty");
        rec.Autopilot = r.ReadBoolean();
        rec.RaceSeed = r.ReadInt32();
        var car = (CarId)r.ReadInt32();
        Check(Enum.IsDefined(car), "car");
        int skin = r.ReadInt32();
        var detail = (AdditionalCarDetail)r.ReadInt32();
        var neon = (AdditionalCarNeons)r.ReadInt32();
        var icon = (AdditionalCarNickIcon)r.ReadInt32();
        string nick = Text(r);
        int level = r.ReadInt32();
        var trail = (AdditionalCarTrails)r.ReadInt32();
        // the car shows what it knows of the rest (unknown values fall back to the empty slots)
        rec.Look = new CarLook(car, skin, detail, neon, icon, nick, level, trail);
        rec.GreenLightStep = r.ReadInt32();
        rec.EndStep = r.Read7BitEncodedInt();
        // longer races are never kept, so a longer one was not written by us
        Check(rec.EndStep >= 0 && rec.EndStep <= RaceRecorder.MaxSteps, "length of the race");
        Check(rec.GreenLightStep >= -1 && rec.GreenLightStep <= rec.EndStep, "green light step");

        // The smallest entry is one byte of gap and one of flags.
        int inputs = Count(r, 2);
        int step = 0;
        float turning = 0;
        for (int i = 0; i < inputs; i++)
        {
            int gap = r.Read7BitEncodedInt();
            // The first change may fall on step 0; after that each step must be later than the
            // last, the order in which Cursor.MoveTo walks the list.
            Check(gap >= 0 && (i == 0 || gap > 0), "input step");
            // Without checked, a sum that wrapped to a negative step could slip past the upper
            // bound tested after the loop.
            step = checked(step + gap);
            byte flags = r.ReadByte();
            Check((flags & ~(Forward | KeyLeft | KeyRight | Rescue | Turning)) == 0, "input flags");
            // Without the flag, the steering of the previous change carries on.
            if ((flags & Turning) != 0) turning = r.ReadSingle();
            Check(float.IsFinite(turning) && turning is >= -1 and <= 1, "steering");
            rec.Inputs.Add(new InputChange(step,
                new CarInput((flags & Forward) != 0, turning, (flags & KeyLeft) != 0, (flags & KeyRight) != 0), (flags & Rescue) != 0));
        }
        // Steps only rise, so testing the last one covers them all; with no inputs it is 0 and
        // passes.
        Check(step <= rec.EndStep, "input step");

        int finishes = Count(r, 2);
        for (int i = 0; i < finishes; i++)
        {
            string name = Text(r);
            int at = r.Read7BitEncodedInt();
            Check(at <= rec.EndStep, "finish step");
            rec.Finishes.Add(new RecordedFinish(name, at));
        }
        rec.Place = r.Read7BitEncodedInt();
        // The bots and the player: with 5 bots the last place is 6.
        Check(rec.Place <= rec.Bots + 1, "place");
        int laps = Count(r, 1);
        Check(laps <= rec.Laps, "laps completed");
        // Starting from the green light makes each lap at least one step long. With the light on
        // step 180, ends of 1500 and 2700 pass, while 1500 twice does not.
        int last = rec.GreenLightStep;
        for (int i = 0; i < laps; i++)
        {
            int end = r.Read7BitEncodedInt();
            Check(end > last && end <= rec.EndStep, "lap step");
            rec.LapEnds.Add(last = end);
        }
        // A place means the player finished, so each lap must have its end;
        // RaceRecording.FinishStep takes the last of them as the finish.
        Check(rec.Place == 0 || laps == rec.Laps, "place");

        rec.GhostLap = r.ReadInt32();
        // Keeps LapStart and GhostLapSteps inside LapEnds; -1 means no ghost.
        Check(rec.GhostLap >= -1 && rec.GhostLap < laps, "ghost lap");
        rec.GhostStride = r.Read7BitEncodedInt();
        Check(rec.GhostStride is >= 1 and <= 100, "ghost stride");
        // A pose is three four-byte floats.
        int poses = Count(r, 12);
        for (int i = 0; i < poses; i++)
        {
            var p = new GhostPose(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            Check(float.IsFinite(p.X) && float.IsFinite(p.Z) && float.IsFinite(p.Yaw), "ghost path");
            rec.GhostPath.Add(p);
        }
        int splits = Count(r, 2);
        // C# evaluates arguments from left to right, so the checkpoint is read before the step, as
        // Write stored them.
        for (int i = 0; i < splits; i++) rec.GhostSplits.Add(new GhostSplit(r.Read7BitEncodedInt(), r.Read7BitEncodedInt()));
        // Bytes left over mean that the content does not match the layout, even if each value
        // passed.
        Check(r.BaseStream.Position == r.BaseStream.Length, "length");
        return rec;
    }

    /// <summary>
    /// Null is written as an empty text and reads back as one; longer texts are cut without an
    /// error.
    /// </summary>
    private static void Text(BinaryWriter w, string? text)
    {
        text ??= "";
        byte[] bytes = Encoding.UTF8.GetBytes(text.Length > MaxText ? text[..MaxText] : text);
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }

    private static string Text(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        Check(n >= 0 && n <= MaxText * 4, "text");
        byte[] bytes = r.ReadBytes(n);
        // ReadBytes returns fewer bytes at the end of the stream instead of throwing, so the
        // shortfall is raised here.
        if (bytes.Length != n) throw new EndOfStreamException();
        // The strict decoder throws on malformed bytes, where Encoding.UTF8 would put in
        // replacement characters.
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
    }

    /// <summary>A count of entries of at least <paramref name="minBytes"/> each: no more than the bytes left can hold.</summary>
    private static int Count(BinaryReader r, int minBytes)
    {
        int n = r.Read7BitEncodedInt();
        // Stops an absurd count before its loop starts: with 100 bytes left and entries of 12, at
        // most 8 are accepted.
        Check(n >= 0 && n <= (r.BaseStream.Length - r.BaseStream.Position) / minBytes, "count");
        return n;
    }

    private static void Check(bool ok, string what)
    {
        if (!ok) throw new ReplayFormatException($"the recording's {what} is out of range");
    }
}
