// Replay files: a fixed header, the frames, and a CRC-32 of everything before it.
//
//   0  "TESSELRP" (8 bytes)       16 frame count (u32)
//   8  version (u16)              20 other-bike entries in all frames (u32)
//  10  header length (u16) = 36   24 payload length (u32)
//  12  frames a second (u16)      28 traffic entries in all frames (u32)
//  14  bones per rider (u8)       32 most traffic vehicles a frame (u8)
//  15  most other bikes a frame   33 the bike's model (u8)
//                                 34 ground (u8: 0 the city, 1 the open ground), 35 reserved, 0
//
// Each frame: time (f32), flags (u8), the bike's pose, the rider's bones when the flags say so, the number of
// other bikes (u8) and each as id (u32) and pose, the number of traffic vehicles (u8) and each as id (u32),
// tag (u8: model and brake lamps) and pose. A pose is three signed 24-bit axes in 1/1024 m and the 32-bit
// rotation code, as on the wire. Little-endian throughout.
//
// Saved files wrap that in a deflated container, about a third of the size (poses change little from frame to
// frame): "TESSELRZ" (8), version (u16), the inner file's length (u32), the deflated inner file, and a CRC-32 of
// all before it. Opening takes either form; the inner file is checked the same way after inflating, which
// stops at the length the container gives (at most MaxInflatedBytes) and refuses a stream longer or shorter.
//
// A file is written to a temporary name and moved over the real one, so a crash mid-write never leaves half a
// file. Reading trusts nothing: size, magic, version, every count against the file's length and the limits,
// the checksum, every time finite and later than the one before; a file that fails any of it is refused with
// a message for the player and a log line, before anything large is allocated.
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using System.Text.RegularExpressions;
using Tessel.Engine.Core;

namespace Tessel.Game.Replays;

public sealed record ReplayOpenResult(RideFrames? Frames, string? Message)
{
    public bool Opened => Frames is not null;
}

public static partial class ReplayFile
{
    public const ushort Version = 1;
    public const string Extension = ".tsreplay";
    public const string FolderName = "replays";
    public const int HeaderBytes = 36;
    public const int ChecksumBytes = 4;

    /// <summary>Most frames a file may hold: an hour at 60 frames a second.</summary>
    public const int MaxFrames = 60 * 60 * 60;

    public const int MaxSampleRate = 240;

    /// <summary>Highest bike model index a file may name; an index this game has no model for draws the first bike.</summary>
    public const int MaxBikeModel = 63;

    /// <summary>Largest file read; a longer one is refused unread.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    public const string DamagedMessage = "Este replay está danificado e não pode ser aberto.";
    public const string ForeignMessage = "Este arquivo não é um replay do Tessel.";
    public const string OtherVersionMessage = "Este replay foi gravado em outra versão do Tessel e não pode ser aberto.";
    public const string UnreadableMessage = "Não foi possível ler este replay.";
    public const string NotSavedMessage = "Não foi possível salvar o replay.";

    private const int FrameFixedBytes = 4 + 1 + PackedPose.FileBytes + 1 + 1;
    private const int OtherBytes = 4 + PackedPose.FileBytes;
    private const int TrafficBytes = 4 + 1 + PackedPose.FileBytes;
    private static readonly byte[] Magic = "TESSELRP"u8.ToArray();
    private static readonly byte[] PackedMagic = "TESSELRZ"u8.ToArray();
    private const int PackedHeaderBytes = 14;

    /// <summary>Largest inner file a deflated container may hold: a quarter of an hour of a crowded city ride.</summary>
    public const int MaxInflatedBytes = 64 * 1024 * 1024;

    /// <summary>Where replays live: a folder inside the settings folder.</summary>
    public static string FolderIn(string settingsFolder) => Path.Combine(settingsFolder, FolderName);

    /// <summary>True for a name the game may use as a file name: letters, digits, '-' and '_' only, so a name
    /// never reaches outside the replay folder.</summary>
    public static bool IsValidName(string name) => name.Length is > 0 and <= 64 && NamePattern().IsMatch(name);

    public static string PathFor(string folder, string name)
    {
        if (!IsValidName(name)) throw new ArgumentException($"'{name}' is not a replay name", nameof(name));
        return Path.Combine(folder, name + Extension);
    }

    public static byte[] Encode(RideFrames frames)
    {
        int others = 0, cars = 0, payload = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            others += frames.OtherCountAt(i);
            cars += frames.TrafficCountAt(i);
            payload += FrameBytes(frames.FlagsAt(i), frames.OtherCountAt(i), frames.TrafficCountAt(i));
        }

        var bytes = new byte[HeaderBytes + payload + ChecksumBytes];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], HeaderBytes);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], (ushort)frames.SampleRate);
        span[14] = (byte)RideFrames.BoneCount;
        span[15] = RideFrames.MaxOthers;
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], (uint)frames.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)others);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)payload);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)cars);
        span[32] = RideFrames.MaxTraffic;
        span[33] = (byte)Math.Clamp(frames.BikeModel, 0, MaxBikeModel);
        span[34] = frames.OpenGround ? (byte)1 : (byte)0;
        int at = HeaderBytes;
        for (int i = 0; i < frames.Count; i++)
        {
            var flags = frames.FlagsAt(i);
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], frames.TimeAt(i));
            span[at + 4] = (byte)flags;
            at = WritePose(span, at + 5, frames.BikeAt(i));
            if ((flags & RideFlags.RiderPosed) != 0)
            {
                foreach (var bone in frames.BonesAt(i)) at = WritePose(span, at, bone);
            }

            var ids = frames.OtherIdsAt(i);
            var poses = frames.OthersAt(i);
            span[at++] = (byte)ids.Length;
            for (int k = 0; k < ids.Length; k++)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(span[at..], ids[k]);
                at = WritePose(span, at + 4, poses[k]);
            }

            var carIds = frames.TrafficIdsAt(i);
            var carTags = frames.TrafficTagsAt(i);
            var carPoses = frames.TrafficAt(i);
            span[at++] = (byte)carIds.Length;
            for (int k = 0; k < carIds.Length; k++)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(span[at..], carIds[k]);
                span[at + 4] = carTags[k];
                at = WritePose(span, at + 5, carPoses[k]);
            }
        }

        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], Crc32.HashToUInt32(span[..at]));
        return bytes;
    }

    /// <summary>Writes the recording as <paramref name="name"/> in <paramref name="folder"/>, replacing a file of that
    /// name only once the new one is complete. Returns null, or the message for the player when it failed.</summary>
    public static string? Save(string folder, string name, RideFrames frames, Log log)
    {
        string path = PathFor(folder, name);
        string temp = path + ".tmp";
        try
        {
            var bytes = Pack(Encode(frames));
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            log.Info($"Replay saved to {path} ({bytes.Length} bytes, {frames.Count} frames).");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            log.Error($"Replay could not be saved to {path}: {e.Message}");
            return NotSavedMessage;
        }
    }

    public static ReplayOpenResult Open(string path, Log log)
    {
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes) return Refuse(log, path, DamagedMessage, $"it is {length} bytes, more than the {MaxFileBytes} a replay may be");
            var bytes = File.ReadAllBytes(path);
            if (bytes.AsSpan().StartsWith(PackedMagic))
            {
                if (Unpack(bytes, path, log, out var refused) is not { } inner) return refused!;
                bytes = inner;
            }

            return Decode(bytes, path, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(log, path, UnreadableMessage, e.Message);
        }
    }

    /// <summary>Reads a file's bytes; <paramref name="source"/> names it in the log.</summary>
    /// <summary>Wraps an encoded replay in the deflated container that is saved.</summary>
    public static byte[] Pack(byte[] file)
    {
        using var output = new MemoryStream((file.Length / 3) + 64);
        Span<byte> head = stackalloc byte[PackedHeaderBytes];
        PackedMagic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[8..], Version);
        BinaryPrimitives.WriteUInt32LittleEndian(head[10..], (uint)file.Length);
        output.Write(head);
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(file);
        Span<byte> crc = stackalloc byte[ChecksumBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.HashToUInt32(output.GetBuffer().AsSpan(0, (int)output.Length)));
        output.Write(crc);
        return output.ToArray();
    }

    // The inner file of a container, or null with the refusal.
    private static byte[]? Unpack(byte[] packed, string source, Log log, out ReplayOpenResult? refused)
    {
        refused = null;
        var span = packed.AsSpan();
        if (span.Length < PackedHeaderBytes + ChecksumBytes)
        {
            refused = Refuse(log, source, DamagedMessage, $"it is cut short at {span.Length} bytes");
            return null;
        }

        int version = BinaryPrimitives.ReadUInt16LittleEndian(span[8..]);
        if (version != Version)
        {
            refused = Refuse(log, source, OtherVersionMessage, $"it is of version {version}, this game reads version {Version}");
            return null;
        }

        int body = span.Length - ChecksumBytes;
        if (Crc32.HashToUInt32(span[..body]) != BinaryPrimitives.ReadUInt32LittleEndian(span[body..]))
        {
            refused = Refuse(log, source, DamagedMessage, "its checksum does not match");
            return null;
        }

        uint length = BinaryPrimitives.ReadUInt32LittleEndian(span[10..]);
        if (length is < HeaderBytes + ChecksumBytes or > MaxInflatedBytes)
        {
            refused = Refuse(log, source, DamagedMessage, $"it gives {length} bytes inside, out of range");
            return null;
        }

        var inner = new byte[length];
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(packed, PackedHeaderBytes, body - PackedHeaderBytes), CompressionMode.Decompress);
            int read = 0;
            while (read < inner.Length && deflate.Read(inner, read, inner.Length - read) is var n and > 0) read += n;
            if (read != inner.Length || deflate.ReadByte() >= 0)
            {
                refused = Refuse(log, source, DamagedMessage, $"it inflates to other than the {length} bytes it gives");
                return null;
            }
        }
        catch (InvalidDataException e)
        {
            refused = Refuse(log, source, DamagedMessage, $"it does not inflate: {e.Message}");
            return null;
        }

        return inner;
    }

    public static ReplayOpenResult Decode(ReadOnlySpan<byte> file, string source, Log log)
    {
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic))
        {
            return Refuse(log, source, ForeignMessage, "it does not start with the replay mark");
        }

        if (file.Length < HeaderBytes + ChecksumBytes) return Refuse(log, source, DamagedMessage, $"it is cut short at {file.Length} bytes");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (version != Version) return Refuse(log, source, OtherVersionMessage, $"it is of version {version}, this game reads version {Version}");

        int headerLength = BinaryPrimitives.ReadUInt16LittleEndian(file[10..]);
        int rate = BinaryPrimitives.ReadUInt16LittleEndian(file[12..]);
        int boneCount = file[14];
        int maxOthers = file[15];
        uint frameCount = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        uint otherTotal = BinaryPrimitives.ReadUInt32LittleEndian(file[20..]);
        uint payload = BinaryPrimitives.ReadUInt32LittleEndian(file[24..]);
        uint carTotal = BinaryPrimitives.ReadUInt32LittleEndian(file[28..]);
        int maxCars = file[32];
        int bikeModel = file[33];
        int ground = file[34];
        bool reservedClear = ground <= 1 && file[35] == 0;
        long expected = (long)HeaderBytes + payload + ChecksumBytes;
        if (expected != file.Length) return Refuse(log, source, DamagedMessage, $"its header gives {expected} bytes but it has {file.Length}");

        int body = file.Length - ChecksumBytes;
        if (Crc32.HashToUInt32(file[..body]) != BinaryPrimitives.ReadUInt32LittleEndian(file[body..]))
        {
            return Refuse(log, source, DamagedMessage, "its checksum does not match");
        }

        if (headerLength != HeaderBytes || !reservedClear || bikeModel > MaxBikeModel) return Refuse(log, source, DamagedMessage, "its header is malformed");
        if (rate is < 1 or > MaxSampleRate) return Refuse(log, source, DamagedMessage, $"its rate of {rate} frames a second is out of range");
        if (boneCount != RideFrames.BoneCount || maxOthers > RideFrames.MaxOthers || maxCars > RideFrames.MaxTraffic)
        {
            return Refuse(log, source, DamagedMessage, $"it keeps {boneCount} bones, up to {maxOthers} other bikes and {maxCars} vehicles a frame");
        }

        // Counts are checked against what the payload could hold before any frame storage is allocated.
        if (frameCount is 0 or > MaxFrames || frameCount > payload / FrameFixedBytes || otherTotal > payload / OtherBytes || otherTotal > (long)frameCount * maxOthers
            || carTotal > payload / TrafficBytes || carTotal > (long)frameCount * maxCars)
        {
            return Refuse(log, source, DamagedMessage, $"its counts ({frameCount} frames, {otherTotal} other bikes, {carTotal} vehicles) do not fit its {payload} bytes");
        }

        var frames = new RideFrames((int)frameCount, rate) { BikeModel = bikeModel, OpenGround = ground == 1 };
        var data = file[HeaderBytes..body];
        int at = 0;
        long othersSeen = 0, carsSeen = 0;
        for (int i = 0; i < frameCount; i++)
        {
            if (data.Length - at < FrameFixedBytes) return Refuse(log, source, DamagedMessage, $"frame {i} is cut short");
            float time = BinaryPrimitives.ReadSingleLittleEndian(data[at..]);
            var flags = (RideFlags)data[at + 4];
            if (!float.IsFinite(time) || (frames.Count > 0 && time <= frames.EndTime))
            {
                return Refuse(log, source, DamagedMessage, $"frame {i} has the time {time}, not finite or not after the frame before");
            }

            at = ReadPose(data, at + 5, out var bikePose);
            int slot = frames.Append(time, flags, bikePose);
            if ((flags & RideFlags.RiderPosed) != 0)
            {
                if (data.Length - at < (RideFrames.BoneCount * PackedPose.FileBytes) + 1) return Refuse(log, source, DamagedMessage, $"the rider of frame {i} is cut short");
                var bones = frames.BoneSlots(slot);
                for (int k = 0; k < bones.Length; k++) at = ReadPose(data, at, out bones[k]);
            }

            if (data.Length - at < 1) return Refuse(log, source, DamagedMessage, $"frame {i} is cut short");
            int n = data[at++];
            othersSeen += n;
            if (n > maxOthers || othersSeen > otherTotal || data.Length - at < n * OtherBytes)
            {
                return Refuse(log, source, DamagedMessage, $"frame {i} holds {n} other bikes, more than the file allows");
            }

            for (int k = 0; k < n; k++)
            {
                uint id = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
                at = ReadPose(data, at + 4, out var pose);
                frames.AddOther(slot, id, pose);
            }

            if (data.Length - at < 1) return Refuse(log, source, DamagedMessage, $"frame {i} is cut short");
            int m = data[at++];
            carsSeen += m;
            if (m > maxCars || carsSeen > carTotal || data.Length - at < m * TrafficBytes)
            {
                return Refuse(log, source, DamagedMessage, $"frame {i} holds {m} vehicles, more than the file allows");
            }

            for (int k = 0; k < m; k++)
            {
                uint id = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
                byte tag = data[at + 4];
                at = ReadPose(data, at + 5, out var pose);
                frames.AddTraffic(slot, id, tag, pose);
            }
        }

        if (at != data.Length || othersSeen != otherTotal || carsSeen != carTotal) return Refuse(log, source, DamagedMessage, "its frames do not fill its payload exactly");
        return new ReplayOpenResult(frames, null);
    }

    private static int FrameBytes(RideFlags flags, int others, int cars) =>
        FrameFixedBytes + ((flags & RideFlags.RiderPosed) != 0 ? RideFrames.BoneCount * PackedPose.FileBytes : 0) + (others * OtherBytes) + (cars * TrafficBytes);

    private static int WritePose(Span<byte> span, int at, PackedPose pose)
    {
        WriteAxis(span[at..], pose.X);
        WriteAxis(span[(at + 3)..], pose.Y);
        WriteAxis(span[(at + 6)..], pose.Z);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 9)..], pose.Rotation);
        return at + PackedPose.FileBytes;
    }

    private static int ReadPose(ReadOnlySpan<byte> span, int at, out PackedPose pose)
    {
        pose = new PackedPose(ReadAxis(span[at..]), ReadAxis(span[(at + 3)..]), ReadAxis(span[(at + 6)..]), BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 9)..]));
        return at + PackedPose.FileBytes;
    }

    private static void WriteAxis(Span<byte> span, int value)
    {
        span[0] = (byte)value;
        span[1] = (byte)(value >> 8);
        span[2] = (byte)(value >> 16);
    }

    // Sign-extends the 24-bit count.
    private static int ReadAxis(ReadOnlySpan<byte> span) => (span[0] | (span[1] << 8) | (span[2] << 16)) << 8 >> 8;

    private static ReplayOpenResult Refuse(Log log, string source, string message, string why)
    {
        log.Warning($"Replay {source} refused: {why}.");
        return new ReplayOpenResult(null, message);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next save to replace.
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex NamePattern();
}
