/*
 * Checks NrbfWriter and NrbfReader in memory: the exact bytes written, the round trip of texts and
 * floats, and which streams the reader refuses. Encode and Decode wrap the two and fail the test
 * on an error; Refusal does the opposite and demands a null record. Expected and damaged streams
 * come from StreamBuilder or from the writer, some with a bit flipped or the end cut off. Offsets
 * into them rest on the order header, library record, class record, values, end record.
 */
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.ProfileTests;

public class RecordStreamTests
{
    /// <summary>
    /// Write returns null on success. The bytes are copied out, so the result no longer depends on
    /// the writer.
    /// </summary>
    static byte[] Encode<T>(RecordLayout<T> layout, T record) where T : class, new()
    {
        var writer = new NrbfWriter();
        Assert.Null(writer.Write(layout, record));
        return writer.Bytes.ToArray();
    }

    /// <summary>
    /// Read reports failure through a null record and an error text, which becomes the message of
    /// the failed assertion.
    /// </summary>
    static T Decode<T>(RecordLayout<T> layout, byte[] bytes) where T : class, new()
    {
        var record = NrbfReader.Read(layout, bytes, out string? error);
        Assert.True(record != null, error);
        return record!;
    }

    [Fact]
    public void Paint_file_is_the_standard_stream_byte_for_byte()
    {
        var expected = StreamBuilder.PaintPrefix().I32(0).I32(3).I32(0).I32(0).I32(0).B(11).ToArray();
        int libraryRecord = new StreamBuilder().Library().Length;
        // Type 1 byte, id 4, class name 11, member count 4, member names 55, type bytes 10 and
        // library id 4 make the 89 expected below. A name counts its length byte too: "PaintStats"
        // takes 1 + 10.
        int classRecord = new StreamBuilder().Class("PaintStats", StreamBuilder.PaintMembers).Length;

        byte[] written = Encode(RecordLayouts.Paint, new PaintStats { bodyPaint = 3 });

        Assert.Equal(89, classRecord);
        // 17 is the header, 20 the five ints and 1 the end record.
        Assert.Equal(17 + libraryRecord + 89 + 20 + 1, written.Length);
        Assert.Equal(expected, written);
        Assert.Equal(3, Decode(RecordLayouts.Paint, written).bodyPaint);
    }

    /// <summary>
    /// The expected bytes are the values alone, without prefix and end record. Text ids start at 3,
    /// as 1 is the class record and 2 the library, and a null uses up no id: "Ann", null, "30" take
    /// 3 and 4.
    /// </summary>
    public static TheoryData<string, Func<object>, byte[]> TextCases => new()
    {
        { "absent name", () => new MultiplayerStats(), new byte[] { 10 } },
        { "empty name", () => new MultiplayerStats { playerName = "" }, new StreamBuilder().B(6).I32(3).Text("").ToArray() },
        { "Jo between absent texts", () => new RoomStats { roomName = "Jo" }, new StreamBuilder().B(10).B(6).I32(3).Text("Jo").B(10).ToArray() },
        { "two texts take ids 3 and 4", () => new RoomStats { playerName = "Ann", playerAge = "30" },
            new StreamBuilder().B(6).I32(3).Text("Ann").B(10).B(6).I32(4).Text("30").ToArray() },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void Texts_are_written_as_string_or_null_records_and_read_back_the_same(string _, Func<object> make, byte[] values)
    {
        object record = make();
        // Encode and Decode need the static type that goes with the layout, hence a branch for
        // each class. A case with another class needs its own branch to be checked.
        switch (record)
        {
            case MultiplayerStats m:
            {
                byte[] bytes = Encode(RecordLayouts.Multiplayer, m);
                Assert.Equal(values, Values(bytes, RecordLayouts.Multiplayer.Prefix.Length));
                Assert.Equal(m.playerName, Decode(RecordLayouts.Multiplayer, bytes).playerName); // null stays null, "" stays ""
                break;
            }
            case RoomStats r:
            {
                byte[] bytes = Encode(RecordLayouts.Room, r);
                Assert.Equal(values, Values(bytes, RecordLayouts.Room.Prefix.Length));
                var back = Decode(RecordLayouts.Room, bytes);
                Assert.Equal((r.playerName, r.roomName, r.playerAge), (back.playerName, back.roomName, back.playerAge));
                break;
            }
        }
    }

    /// <summary>
    /// Cuts off the prefix and the final byte, which must be the end record 11, and leaves what the
    /// expected arrays hold.
    /// </summary>
    static byte[] Values(byte[] stream, int prefixLength)
    {
        Assert.Equal(11, stream[^1]);
        return stream[prefixLength..^1];
    }

    [Fact]
    public void The_same_text_object_is_written_once_and_a_reference_to_it_is_read()
    {
        // Identity counts here, not equality: both members hold one object, so the second is
        // written as record 9 pointing back to id 3.
        string shared = "Ann";
        byte[] written = Encode(RecordLayouts.Room, new RoomStats { playerName = shared, roomName = shared });
        Assert.Equal(new StreamBuilder().B(6).I32(3).Text("Ann").B(9).I32(3).B(10).ToArray(), Values(written, RecordLayouts.Room.Prefix.Length));

        // Equal but distinct texts are separate records.
        byte[] separate = Encode(RecordLayouts.Room, new RoomStats { playerName = "Ann", roomName = new string("Ann".AsSpan()) });
        // The first text record takes 9 bytes (type 1, id 4, length 1, "Ann" 3), so offset 9 is
        // the type of the second: 6, a text of its own, and not 9, a reference.
        Assert.Equal(6, separate[RecordLayouts.Room.Prefix.Length + 9]);

        var read = Decode(RecordLayouts.Room, StreamBuilder.RoomPrefix().B(6).I32(3).Text("Ann").B(9).I32(3).B(10).B(11).ToArray());
        Assert.Equal(("Ann", "Ann", (string?)null), (read.playerName, read.roomName, read.playerAge));
    }

    [Fact]
    public void Bytes_after_the_end_record_are_ignored()
    {
        // What a file written in place by an older version looks like after a shorter record replaced a longer one.
        byte[] longer = Encode(RecordLayouts.Room, new RoomStats { roomName = "RoomName0123456789abcdef" });
        byte[] shorter = Encode(RecordLayouts.Room, new RoomStats { roomName = "Jo" });
        byte[] file = (byte[])longer.Clone();
        // The names are 24 and 2 bytes long, so 22 stale bytes remain after the end record of the
        // shorter stream.
        shorter.CopyTo(file, 0);

        Assert.Equal("Jo", Decode(RecordLayouts.Room, file).roomName);
    }

    [Fact]
    public void Floats_that_are_not_numbers_or_infinite_keep_their_exact_bits()
    {
        // The order is that of the float members assigned below and of the read array, so a
        // pattern and its value share an index.
        int[] patterns =
        {
            0x7FC00000, 0x7FC00001, unchecked((int)0xFFC00000), 0x7F800001, 0x7FBFFFFF, // quiet, payload, negative, signalling NaNs
            0x7F800000, unchecked((int)0xFF800000), unchecked((int)0x80000000), 1, 0x7F7FFFFF, // infinities, -0, tiny, largest
        };
        var setup = new CarSetupStats
        {
            frontCamber = BitConverter.Int32BitsToSingle(patterns[0]),
            rearCamber = BitConverter.Int32BitsToSingle(patterns[1]),
            frontOffset = BitConverter.Int32BitsToSingle(patterns[2]),
            rearOffset = BitConverter.Int32BitsToSingle(patterns[3]),
            frontSpringForce = BitConverter.Int32BitsToSingle(patterns[4]),
            rearSpringForce = BitConverter.Int32BitsToSingle(patterns[5]),
            frontSpringDamping = BitConverter.Int32BitsToSingle(patterns[6]),
            rearSpringDamping = BitConverter.Int32BitsToSingle(patterns[7]),
            frontSuspensionDistance = BitConverter.Int32BitsToSingle(patterns[8]),
            rearSuspensionDistance = BitConverter.Int32BitsToSingle(patterns[9]),
            playerIndex = -7, wheelIndex = int.MaxValue, driveTrain = int.MinValue,
        };

        var back = Decode(RecordLayouts.CarSetup, Encode(RecordLayouts.CarSetup, setup));

        float[] read =
        {
            back.frontCamber, back.rearCamber, back.frontOffset, back.rearOffset, back.frontSpringForce,
            back.rearSpringForce, back.frontSpringDamping, back.rearSpringDamping, back.frontSuspensionDistance, back.rearSuspensionDistance,
        };
        // Compares bits, as Equals on floats takes any two NaNs for equal, and -0 for 0, which
        // would hide a changed pattern.
        Assert.Equal(patterns, read.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal((-7, int.MaxValue, int.MinValue), (back.playerIndex, back.wheelIndex, back.driveTrain));
    }

    /// <summary>
    /// Makes settings streams for the cases below, also with a cash of NaN or infinity: the writer
    /// takes such values, and it is the reader that refuses them.
    /// </summary>
    static byte[] Settings(SettingsStats s)
    {
        var writer = new NrbfWriter();
        writer.Write(RecordLayouts.Settings, s);
        return writer.Bytes.ToArray();
    }

    /// <summary>
    /// Flips one bit in the first byte of the first place where text occurs, in a copy. Bit 5 turns
    /// c (0x63) into C (0x43), and bit 0 turns t (0x74) into u (0x75).
    /// </summary>
    static byte[] FlipBit(byte[] stream, string text, int bit)
    {
        var copy = (byte[])stream.Clone();
        int at = copy.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(text));
        copy[at] ^= (byte)(1 << bit);
        return copy;
    }

    /// <summary>
    /// The reordered, extended and shortened classes carry values that fit their own member lists,
    /// so these streams are well formed; what is wrong is that the list differs from the layout.
    /// The cash cases are the reverse: the right members with a value that cannot be used.
    /// </summary>
    public static TheoryData<string, byte[]> StrayMembers => new()
    {
        { "members in another order", new StreamBuilder().Header().Library()
            .Class("PaintStats", ("bodyPaint", 'i'), ("playerIndex", 'i'), ("rimPaint", 'i'), ("decalTexture", 'i'), ("decalColor", 'i'))
            .I32(9).I32(0).I32(0).I32(0).I32(0).B(11).ToArray() },
        { "a member this version does not know", new StreamBuilder().Header().Library()
            .Class("PaintStats", ("playerIndex", 'i'), ("bodyPaint", 'i'), ("rimPaint", 'i'), ("decalTexture", 'i'), ("decalColor", 'i'), ("shine", 'f'))
            .I32(0).I32(9).I32(0).I32(0).I32(0).F32(0.5f).B(11).ToArray() },
        { "a member missing", new StreamBuilder().Header().Library()
            .Class("PaintStats", ("playerIndex", 'i'), ("bodyPaint", 'i'), ("rimPaint", 'i'), ("decalTexture", 'i'))
            .I32(0).I32(9).I32(0).I32(0).B(11).ToArray() },
        { "one flipped bit in the name 'cash'", FlipBit(Settings(new SettingsStats { cash = 21500 }), "cash", 5) },
        { "one flipped bit in the name 'topSpeed'", FlipBit(new StreamBuilder().Header().Library()
            .Class("TuningStats", ("TCS", 'i'), ("ABS", 'i'), ("ESP", 'i'), ("counterSteering", 'i'), ("autoSteer", 'i'), ("nitro", 'i'), ("turbo", 'i'),
                ("revLimiter", 'i'), ("exhaustFlame", 'i'), ("SHValue", 'f'), ("topSpeed", 'f'), ("acceleration", 'f'), ("brakes", 'f'))
            .I32(0).I32(0).I32(0).I32(0).I32(0).I32(0).I32(0).I32(0).I32(0).F32(2).F32(216).F32(2000).F32(2200).B(11).ToArray(), "topSpeed", 0) },
        { "an int member stored as a float", new StreamBuilder().Header().Library()
            .Class("PaintStats", ("playerIndex", 'i'), ("bodyPaint", 'f'), ("rimPaint", 'i'), ("decalTexture", 'i'), ("decalColor", 'i'))
            .I32(0).F32(9).I32(0).I32(0).I32(0).B(11).ToArray() },
        { "a cash that is not a number", Settings(new SettingsStats { cash = float.NaN, gamesWon = 3 }) },
        { "an infinite cash", Settings(new SettingsStats { cash = float.PositiveInfinity }) },
        { "a cash of minus infinity", Settings(new SettingsStats { cash = float.NegativeInfinity }) },
    };

    [Theory]
    [MemberData(nameof(StrayMembers))]
    public void A_record_must_hold_exactly_its_members_with_usable_values(string _, byte[] stream)
    {
        // Each of these once loaded quietly, the damaged member read as 0 and then saved over the good value.
        string className = System.Text.Encoding.UTF8.GetString(stream, ClassNameAt(stream) + 1, stream[ClassNameAt(stream)]);
        string? error = className switch
        {
            "PaintStats" => Refusal(RecordLayouts.Paint, stream),
            "SettingsStats" => Refusal(RecordLayouts.Settings, stream),
            _ => Refusal(RecordLayouts.Tuning, stream),
        };
        Assert.False(string.IsNullOrEmpty(error));
        // A load warning has to stay on one line, as LoadSaveTests demands, so the reason may hold
        // no line break.
        Assert.DoesNotContain('\n', error);
    }

    // Header (17 bytes), library record (5 bytes and its name), then the class record's type byte and object id.
    static int ClassNameAt(byte[] stream) => 17 + 5 + 1 + stream[22] + 5;

    /// <summary>
    /// A refusal is a null record and a reason, not an exception: a throw from Read would fail the
    /// test.
    /// </summary>
    static string? Refusal<T>(RecordLayout<T> layout, byte[] stream) where T : class, new()
    {
        Assert.Null(NrbfReader.Read(layout, stream, out string? error));
        return error;
    }

    [Fact]
    public void Every_cut_short_stream_is_refused_without_a_throw()
    {
        byte[] full = Encode(RecordLayouts.Room, new RoomStats { playerName = "Ann", roomName = "Jo", playerAge = "30" });
        // Runs from no bytes at all to one byte short of the whole, where just the end record is
        // missing. The whole stream is left out because it is readable. With a text in all three
        // members, cuts also fall inside ids, lengths and characters.
        for (int n = 0; n < full.Length; n++)
        {
            var record = NrbfReader.Read(RecordLayouts.Room, full.AsSpan(0, n), out string? error);
            Assert.Null(record);
            Assert.False(string.IsNullOrEmpty(error));
            Assert.DoesNotContain('\n', error);
        }
    }
}
