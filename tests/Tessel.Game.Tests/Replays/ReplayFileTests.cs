/*
 * Checks that a replay survives saving and opening, and that files which cannot be read are
 * refused with the right message. A replay has two forms on disk: the plain encoding from
 * ReplayFile.Encode, and the deflated container that Save writes around it; Open takes both.
 * ScriptedRide supplies the content, Damage spoils the plain form, and the container test spoils a
 * saved file. Both forms end in a checksum, which Mend recalculates so that a spoilt field gets
 * past it and meets the checks behind it.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;
using Tessel.Engine.Core;
using Tessel.Engine.Traffic;
using Tessel.Game.Replays;

namespace Tessel.Game.Tests.Replays;

/// <summary>Replay files come back as they were saved, and a damaged, foreign or other-version file is refused
/// with a message for the player and a log line, never a crash or a large allocation.</summary>
public sealed class ReplayFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"tessel-replays-{Guid.NewGuid():N}");
    private readonly Log log = new() { ToStandardError = false };
    /// <summary>
    /// Filled from the log at warning level and above. A good file must leave it empty, and a
    /// refused one must add a line that names the file.
    /// </summary>
    private readonly List<string> warnings = [];

    public ReplayFileTests()
    {
        log.Written += e =>
        {
            if (e.Level >= LogLevel.Warning) warnings.Add(e.Message);
        };
    }

    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Four seconds at 30 frames a second: the rider posed except while thrown, other bikes coming and going.</summary>
    private static RideFrames ScriptedRide()
    {
        var frames = new RideFrames(120, 30);
        for (int i = 0; i < 120; i++)
        {
            // Times run from 10 s to just under 14 s. Starting away from zero shows that the
            // stored times come back as they were, not counted from the first frame.
            float t = 10f + (i / 30f);
            // Frames 0 to 80 are posed and 81 to 119 thrown, with the other flags laid over them.
            // Frame 77, for instance, is a posed wheelie with siren and hazard lights, being a
            // multiple of both 7 and 11.
            var flags = (i % 7 == 0 ? RideFlags.Wheelie : 0) | (i > 80 ? RideFlags.Dislodged : RideFlags.RiderPosed) | (i % 11 == 0 ? RideFlags.Siren | RideFlags.Hazard : 0);
            var turn = Quaternion.CreateFromYawPitchRoll(i * 0.05f, MathF.Sin(i * 0.1f) * 0.4f, -0.2f);
            int slot = frames.Append(t, flags, PackedPose.Pack(new Vector3(-3000f + i, 2.5f, 4000.25f - (i * 0.5f)), turn));
            // The span reaches into the frame's own storage, so assigning to it fills the frame.
            // Thrown frames get bones too, although the comparison after loading leaves them out.
            var bones = frames.BoneSlots(slot);
            for (int k = 0; k < bones.Length; k++) bones[k] = PackedPose.Pack(new Vector3(i * 0.1f, 1f + (k * 0.05f), -k), Quaternion.Normalize(turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, k * 0.1f)));
            // Between none and four other bikes, and below none to eight vehicles. Frame 0 has
            // neither, and the byte positions used in Damage depend on that.
            for (uint other = 0; other < (uint)(i % 5); other++) frames.AddOther(slot, 1000 + other, PackedPose.Pack(new Vector3(other * 10f, 0f, -i), turn));
            for (uint car = 0; car < (uint)(i % 9); car++) frames.AddTraffic(slot, 7 + car, TrafficTag.Of((VehicleKind)(car % 4), braking: i % 2 == 0), PackedPose.Pack(new Vector3(-car, 0.1f, i), turn));
        }

        return frames;
    }

    [Fact]
    public void ASavedReplayOpensAgainFrameForFrameInTheSettingsFolder()
    {
        var settings = new StoredSettings(new FileSettingsStore(folder), log);
        string replays = ReplayFile.FolderIn(settings.Folder!);
        var ride = ScriptedRide();
        ride.BikeModel = 2;
        ride.OpenGround = true;
        // Save returns null when it succeeds.
        Assert.Null(ReplayFile.Save(replays, "ultimo", ride, log));
        // Saved deflated: well under the plain encoding.
        var saved = File.ReadAllBytes(ReplayFile.PathFor(replays, "ultimo"));
        Assert.True(saved.AsSpan().StartsWith("TESSELRZ"u8));
        Assert.True(saved.Length < ReplayFile.Encode(ride).Length / 2, $"saved {saved.Length} bytes of {ReplayFile.Encode(ride).Length}");
        Assert.Equal([Path.Combine(replays, "ultimo" + ReplayFile.Extension)], Directory.GetFiles(replays)); // no temporary left behind

        var opened = ReplayFile.Open(ReplayFile.PathFor(replays, "ultimo"), log);
        Assert.True(opened.Opened, opened.Message);
        var back = opened.Frames!;
        Assert.Equal(ride.Count, back.Count);
        Assert.Equal(ride.SampleRate, back.SampleRate);
        Assert.Equal(2, back.BikeModel);
        Assert.True(back.OpenGround);
        // Everything is compared without tolerance: poses were packed before saving, so the file
        // has to give back the same packed values.
        for (int i = 0; i < ride.Count; i++)
        {
            Assert.Equal(ride.TimeAt(i), back.TimeAt(i));
            Assert.Equal(ride.FlagsAt(i), back.FlagsAt(i));
            Assert.Equal(ride.BikeAt(i), back.BikeAt(i));
            // Bones count only in frames marked as posed, so those of the thrown frames are not
            // compared.
            if ((ride.FlagsAt(i) & RideFlags.RiderPosed) != 0) Assert.True(ride.BonesAt(i).SequenceEqual(back.BonesAt(i)), $"bones of frame {i}");
            Assert.True(ride.OtherIdsAt(i).SequenceEqual(back.OtherIdsAt(i)), $"other bikes of frame {i}");
            Assert.True(ride.OthersAt(i).SequenceEqual(back.OthersAt(i)), $"other bikes' poses of frame {i}");
            Assert.True(ride.TrafficIdsAt(i).SequenceEqual(back.TrafficIdsAt(i)), $"traffic of frame {i}");
            Assert.True(ride.TrafficTagsAt(i).SequenceEqual(back.TrafficTagsAt(i)), $"traffic models and lamps of frame {i}");
            Assert.True(ride.TrafficAt(i).SequenceEqual(back.TrafficAt(i)), $"traffic poses of frame {i}");
        }

        Assert.Empty(warnings);
        // A name that would climb out of the replay folder is refused with an exception instead of
        // being turned into a path.
        Assert.Throws<ArgumentException>(() => ReplayFile.PathFor(replays, "../settings"));
    }

    /// <summary>
    /// The first text picks the case in Damage, the second is the message expected. Together the
    /// rows fix the order of the checks. The mark comes first, so the mark alone is damaged and not
    /// foreign. The version comes before the checksum, so a changed version is reported as such
    /// although its checksum is not mended.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "empty", ReplayFile.ForeignMessage },
        { "a picture", ReplayFile.ForeignMessage },
        { "a text file", ReplayFile.ForeignMessage },
        { "the mark alone", ReplayFile.DamagedMessage },
        { "cut after the header", ReplayFile.DamagedMessage },
        { "cut one byte short", ReplayFile.DamagedMessage },
        { "a byte flipped in a pose", ReplayFile.DamagedMessage },
        { "a byte flipped in the frame count", ReplayFile.DamagedMessage },
        { "a byte flipped in the checksum", ReplayFile.DamagedMessage },
        { "a newer version", ReplayFile.OtherVersionMessage },
        { "version zero", ReplayFile.OtherVersionMessage },
        { "four billion frames, checksum mended", ReplayFile.DamagedMessage },
        { "a frame time that is not a number, checksum mended", ReplayFile.DamagedMessage },
        { "time running back, checksum mended", ReplayFile.DamagedMessage },
        { "200 other bikes in a frame, checksum mended", ReplayFile.DamagedMessage },
        { "another bone count, checksum mended", ReplayFile.DamagedMessage },
        { "200 vehicles in a frame, checksum mended", ReplayFile.DamagedMessage },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedOrForeignFileIsRefusedWithAMessage(string damage, string message)
    {
        // The plain encoding is written here instead of a saved container, because the positions
        // in Damage are those of the uncompressed layout.
        var good = ReplayFile.Encode(ScriptedRide());
        byte[] bytes = Damage(good, damage);
        // WriteAllBytes does not create missing folders.
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "x" + ReplayFile.Extension);
        File.WriteAllBytes(path, bytes);

        var opened = ReplayFile.Open(path, log);

        Assert.False(opened.Opened, $"{damage}: the file should be refused");
        Assert.Equal(message, opened.Message);
        Assert.Contains(warnings, w => w.Contains("Replay") && w.Contains(path) && w.Contains("refused"));
    }

    /// <summary>
    /// The names are matched in the switch of the test below, where the 2 GB length is the default
    /// case.
    /// </summary>
    public static TheoryData<string> DamagedContainers() => ["cut after its header", "a byte flipped inside", "a newer version", "an inner length too long, checksum mended", "an inner length too short, checksum mended", "an inner length of 2 GB, checksum mended"];

    /// <summary>The deflated container a save writes is checked before and while inflating, never inflating past
    /// what it says it holds.</summary>
    [Theory]
    [MemberData(nameof(DamagedContainers))]
    public void ADamagedSavedFileIsRefusedBeforeItsReplayIsRead(string damage)
    {
        // The folder does not exist yet at this point; Save creates it.
        Assert.Null(ReplayFile.Save(folder, "salvo", ScriptedRide(), log));
        string path = ReplayFile.PathFor(folder, "salvo");
        var b = File.ReadAllBytes(path);
        // The container starts with an 8-byte mark, a 2-byte version at 8 and the 4-byte length of
        // the inflated replay at 10. Compressed data follows from byte 14, which is where the
        // first case cuts.
        uint inner = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(10));
        switch (damage)
        {
            case "cut after its header": b = b[..14]; break;
            case "a byte flipped inside": b[b.Length / 2] ^= 0x08; break;
            case "a newer version": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), ReplayFile.Version + 1); break;
            // One byte too many, and below one too few, with a valid checksum: only comparing the
            // stated length with what really inflates can reveal either.
            case "an inner length too long, checksum mended": BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(10), inner + 1); b = Mend(b); break;
            case "an inner length too short, checksum mended": BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(10), inner - 1); b = Mend(b); break;
            // 2u << 30 is 2,147,483,648, which fits the unsigned field but is one more than the
            // largest int.
            default: BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(10), 2u << 30); b = Mend(b); break;
        }

        File.WriteAllBytes(path, b);
        var opened = ReplayFile.Open(path, log);
        Assert.False(opened.Opened, damage);
        Assert.Equal(damage == "a newer version" ? ReplayFile.OtherVersionMessage : ReplayFile.DamagedMessage, opened.Message);
        Assert.Contains(warnings, w => w.Contains(path) && w.Contains("refused"));
    }

    [Fact]
    public void AMissingFileGivesAMessage()
    {
        // Neither the file nor its folder exists here, which has a message of its own, apart from
        // the damaged and foreign ones.
        var opened = ReplayFile.Open(Path.Combine(folder, "nada" + ReplayFile.Extension), log);
        Assert.Equal(ReplayFile.UnreadableMessage, opened.Message);
    }

    /// <summary>
    /// Returns a spoilt copy and leaves the array passed in as it was. Cases that do not mend the
    /// checksum may be caught by it; those that do must be caught by a check on the field itself.
    /// </summary>
    private static byte[] Damage(byte[] good, string damage)
    {
        var b = (byte[])good.Clone();
        int firstFrame = ReplayFile.HeaderBytes;
        switch (damage)
        {
            case "empty": return [];
            case "a picture": return [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. new byte[64]];
            case "a text file": return "{ \"Ints\": { \"Mode\": 2 } }"u8.ToArray();
            case "the mark alone": return b[..8];
            case "cut after the header": return b[..ReplayFile.HeaderBytes];
            case "cut one byte short": return b[..^1];
            // A frame begins with a 4-byte time and one more byte, so the bike's pose starts at 5
            // and this hits its third byte.
            case "a byte flipped in a pose": b[firstFrame + 7] ^= 0x10; return b;
            // The count is a little-endian number at 16, so this bit is worth 256 and turns 120
            // frames into 376.
            case "a byte flipped in the frame count": b[17] ^= 0x01; return b;
            // The checksum is the last four bytes; here the content is intact and only the
            // checksum is wrong.
            case "a byte flipped in the checksum": b[^2] ^= 0x80; return b;
            case "a newer version": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), ReplayFile.Version + 1); return b;
            case "version zero": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), 0); return b;
            case "four billion frames, checksum mended": BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), uint.MaxValue); return Mend(b);
            case "a frame time that is not a number, checksum mended": BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(firstFrame), float.NaN); return Mend(b);
            // The first frame moves to 1,000,000 s while the second stays at about 10.03 s, so
            // time falls between them.
            case "time running back, checksum mended": BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(firstFrame), 1e6f); return Mend(b);
            case "200 other bikes in a frame, checksum mended":
                // The first frame is posed and has no other bikes: its count byte follows the bike and the bones.
                b[firstFrame + 5 + PackedPose.FileBytes * (1 + RideFrames.BoneCount)] = 200;
                return Mend(b);
            case "another bone count, checksum mended": b[14] = 4; return Mend(b);
            case "200 vehicles in a frame, checksum mended":
                // The first frame's vehicle count follows its (no) other bikes.
                b[firstFrame + 5 + PackedPose.FileBytes * (1 + RideFrames.BoneCount) + 1] = 200;
                return Mend(b);
            // A misspelt case name fails loudly instead of testing an undamaged file.
            default: throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Writes the CRC-32 of everything but the last four bytes into those four, little-endian, as
    /// both file forms end. It changes the array in place and returns the same one, which must hold
    /// at least four bytes.
    /// </summary>
    private static byte[] Mend(byte[] b)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Crc32.HashToUInt32(b.AsSpan(0, b.Length - 4)));
        return b;
    }
}
