/*
 * Builds save streams record by record, so that tests can produce both valid and broken ones. Mt
 * describes a member's type, NrbfBuilder appends single records to a buffer, and ForeignSave
 * combines them into a complete profile whose members and trailing records can be exchanged before
 * Build. The builder checks nothing: ids, lengths and the values that must follow a class or array
 * record are the caller's duty, which is what makes the hostile cases possible. Records point to
 * each other by id, and a reference may come before the record it names.
 */
using System.Text;

namespace Seedway.Game.Tests.Profile;

/// <summary>Member type of a class record: the binary type and its additional information.</summary>
internal readonly record struct Mt(byte Binary, byte Primitive = 0, string? ClassName = null, int LibraryId = 0)
{
    /// <summary>
    /// The first number selects the kind of member and the second the primitive type, which
    /// ClassBody writes only for kinds 0 and 7. ClassName matters for kinds 3 and 4, LibraryId for
    /// 4 alone.
    /// </summary>
    public static readonly Mt Int32 = new(0, 8);
    public static readonly Mt Single = new(0, 11);
    public static readonly Mt String = new(1);
    public static readonly Mt Object = new(2);
    public static readonly Mt StringArray = new(6);

    public static Mt Class(string name, int libraryId) => new(4, 0, name, libraryId);

    /// <summary>
    /// Has no library id, because system classes are found by name only.
    /// </summary>
    public static Mt SystemClass(string name) => new(3, 0, name);
}

/// <summary>
/// Lays out MS-NRBF records byte by byte, straight from the published record layouts. It shares nothing with the
/// game's writer, so streams built here stand for saves written by another program.
/// </summary>
internal sealed class NrbfBuilder : IDisposable
{
    private readonly MemoryStream buffer = new();
    private readonly BinaryWriter w;

    public NrbfBuilder()
    {
        // BinaryWriter writes integers in little-endian order and puts a length in seven-bit
        // groups before each string, which is the form this format uses. The encoding emits no
        // byte order mark, and leaveOpen leaves the buffer for Dispose to close.
        w = new BinaryWriter(buffer, new UTF8Encoding(false), leaveOpen: true);
    }

    public void Dispose()
    {
        w.Dispose();
        buffer.Dispose();
    }

    /// <summary>
    /// Writes 17 bytes: the record type and four integers, namely the root's id, the header id -1
    /// and version 1.0. A different rootId makes the stream name another record as its root.
    /// </summary>
    public NrbfBuilder Header(int rootId = 1)
    {
        w.Write((byte)0);
        w.Write(rootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        return this;
    }

    public NrbfBuilder Library(int id, string name)
    {
        w.Write((byte)12);
        w.Write(id);
        w.Write(name);
        return this;
    }

    /// <summary>
    /// Writes the description of the class only. The caller must append one value per member right
    /// after it, in the same order. The library id comes after the shared body, so it is written
    /// here and not in ClassBody.
    /// </summary>
    public NrbfBuilder Class(int id, string name, int libraryId, params (string Name, Mt Type)[] members)
    {
        w.Write((byte)5);
        ClassBody(id, name, members);
        w.Write(libraryId);
        return this;
    }

    /// <summary>
    /// Differs from Class in its record type and in having no library id at the end.
    /// </summary>
    public NrbfBuilder SystemClass(int id, string name, params (string Name, Mt Type)[] members)
    {
        w.Write((byte)4);
        ClassBody(id, name, members);
        return this;
    }

    private void ClassBody(int id, string name, (string Name, Mt Type)[] members)
    {
        w.Write(id);
        w.Write(name);
        w.Write(members.Length);
        // Names, kinds and extra information are three separate runs, not one group per member.
        // For _items (a class array) and _size (an int) that gives both names, then the bytes 4
        // and 0, then the class name with its library id, and last the primitive code 8.
        foreach (var m in members) w.Write(m.Name);
        foreach (var m in members) w.Write(m.Type.Binary);
        foreach (var m in members)
        {
            // Kinds not listed here, such as strings, objects and string arrays, carry no extra
            // information and must add no bytes.
            switch (m.Type.Binary)
            {
                case 0 or 7: w.Write(m.Type.Primitive); break;
                case 3: w.Write(m.Type.ClassName!); break;
                case 4: w.Write(m.Type.ClassName!); w.Write(m.Type.LibraryId); break;
            }
        }
    }

    /// <summary>
    /// Takes its member names and types from the earlier class record with metadataId, so only
    /// values have to follow.
    /// </summary>
    public NrbfBuilder ClassWithId(int id, int metadataId)
    {
        w.Write((byte)1);
        w.Write(id);
        w.Write(metadataId);
        return this;
    }

    /// <summary>
    /// Just four bytes without a record type: primitive members stand directly in the values of
    /// their class.
    /// </summary>
    public NrbfBuilder Int(int value)
    {
        w.Write(value);
        return this;
    }

    public NrbfBuilder Float(float value)
    {
        w.Write(value);
        return this;
    }

    /// <summary>
    /// The id must be new within the stream, since later records can refer to this text by it.
    /// </summary>
    public NrbfBuilder Str(int id, string value)
    {
        w.Write((byte)6);
        w.Write(id);
        w.Write(value);
        return this;
    }

    public NrbfBuilder Ref(int id)
    {
        w.Write((byte)9);
        w.Write(id);
        return this;
    }

    public NrbfBuilder Null()
    {
        w.Write((byte)10);
        return this;
    }

    public NrbfBuilder Nulls(int count)
    {
        // The short form holds its count in one byte, so it ends at 255. Nulls(2) takes two bytes,
        // while Nulls(297) takes the long form with five. A single run can thus fill int.MaxValue
        // slots, which is how a tiny file claims a huge array.
        if (count < 256)
        {
            w.Write((byte)13);
            w.Write((byte)count);
        }
        else
        {
            w.Write((byte)14);
            w.Write(count);
        }

        return this;
    }

    /// <summary>
    /// After the id come the array kind 0 (single dimension), the rank 1, the length, and the
    /// element type with its class and library. The elements are up to the caller.
    /// </summary>
    public NrbfBuilder ClassArray(int id, int length, string elementClass, int libraryId)
    {
        w.Write((byte)7);
        w.Write(id);
        w.Write((byte)0);
        w.Write(1);
        w.Write(length);
        w.Write((byte)4);
        w.Write(elementClass);
        w.Write(libraryId);
        return this;
    }

    /// <summary>
    /// The length is only a claim; nothing compares it with the elements appended afterwards.
    /// </summary>
    public NrbfBuilder StringArray(int id, int length)
    {
        w.Write((byte)17);
        w.Write(id);
        w.Write(length);
        return this;
    }

    public NrbfBuilder ObjectArray(int id, int length)
    {
        w.Write((byte)16);
        w.Write(id);
        w.Write(length);
        return this;
    }

    /// <summary>
    /// Appends bytes as they are, for records that the other methods cannot express, such as a
    /// false string length.
    /// </summary>
    public NrbfBuilder Raw(params byte[] bytes)
    {
        w.Write(bytes);
        return this;
    }

    public NrbfBuilder End()
    {
        w.Write((byte)11);
        return this;
    }

    public byte[] ToArray()
    {
        // Flushes first so that nothing stays behind in the writer. The result is a copy, and the
        // builder can still be extended.
        w.Flush();
        return buffer.ToArray();
    }
}

/// <summary>
/// A whole profile stream in the platform serialiser's layout, with its class names, library name, record ids and
/// content all chosen here; single members can be replaced to build hostile variants.
/// </summary>
internal sealed class ForeignSave
{
    public const int Lib = 2;

    /// <summary>
    /// The constructor already works the prefix and library name into member types, so other values
    /// should come through its parameters; an object initialiser runs too late for those.
    /// </summary>
    public string Prefix { get; init; } = "";
    public string LibraryName { get; init; } = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public string RootClass { get; init; } = "PlayerDataSerializer";
    public string RootMember { get; init; } = "playerData";
    /// <summary>
    /// Written directly after the root's class record, as the value of its only member. The default
    /// refers to the player data, id 3.
    /// </summary>
    public Action<NrbfBuilder> RootValue { get; set; } = b => b.Ref(3);

    /// <summary>
    /// The order here is the order in the stream, both for the member descriptions and for their
    /// values.
    /// </summary>
    public List<(string Name, Mt Type, Action<NrbfBuilder> Value)> Members { get; }

    /// <summary>Top-level records written after the player data, before the end record.</summary>
    public List<Action<NrbfBuilder>> Tail { get; }

    public ForeignSave(string prefix = "", string? libraryName = null)
    {
        Prefix = prefix;
        if (libraryName != null) LibraryName = libraryName;
        // Shared by the enumeration values and lowered with each one written: five members take
        // -100 to -104 in the first Build. The ids -90 and -200 used elsewhere stay outside that
        // range.
        var enumId = -100;
        Action<NrbfBuilder> Enum(string name, int value) => b =>
        {
            // Value types carry negative ids, as the platform serialiser gives them.
            b.Class(enumId--, Prefix + name, Lib, ("value__", Mt.Int32)).Int(value);
        };
        Mt C(string name) => Mt.Class(Prefix + name, Lib);
        string ListOf(string element) => $"System.Collections.Generic.List`1[[{Prefix}{element}, {LibraryName}]]";

        // Integers and enumerations are written in place; the camera and the lists are references
        // to records in Tail. The nickname is given id 5 because the array of unlocked names
        // refers to the same text.
        Members =
        [
            ("placeFinished", Mt.Int32, b => b.Int(2)),
            ("cameraSettings", C("CameraSettings"), b => b.Ref(4)),
            ("playerNickName", Mt.String, b => b.Str(5, "aboly")),
            ("selectedCar", C("CarId"), Enum("CarId", 9)),
            ("selectedCarSkin", Mt.Int32, b => b.Int(4)),
            ("currentlySelectedDetail", C("AdditionalCarDetail"), Enum("AdditionalCarDetail", 6)),
            ("currentlySelectedCarNickIcon", C("AdditionalCarNickIcon"), Enum("AdditionalCarNickIcon", 13)),
            ("currentlySelectedCarTrail", C("AdditionalCarTrails"), Enum("AdditionalCarTrails", 1)),
            ("currentlySelectedCarNeons", C("AdditionalCarNeons"), Enum("AdditionalCarNeons", 2)),
            ("money", Mt.Int32, b => b.Int(750)),
            ("ownedCups", Mt.SystemClass(ListOf("CupsRecord")), b => b.Ref(10)),
            ("ownedLootboxes", Mt.SystemClass(ListOf("LootboxesRecord")), b => b.Ref(11)),
            ("ownedCards", Mt.SystemClass(ListOf("CardStack")), b => b.Ref(12)),
            ("unlockedCarsData", Mt.SystemClass("System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]"), b => b.Ref(13)),
            ("level", Mt.Int32, b => b.Int(5)),
            ("experience", Mt.Int32, b => b.Int(40)),
            ("expGate", Mt.Int32, b => b.Int(500)),
        ];

        (string, Mt)[] ListMembers(Mt items) => [("_items", items), ("_size", Mt.Int32), ("_version", Mt.Int32)];

        // Tests replace entries by index, so new records belong at the end. A list's _size may be
        // smaller than its array: array 23 has 300 slots, filled by two texts, one reference and
        // 297 nulls, while its list counts 3. Changing one of these numbers means adjusting the
        // others.
        Tail =
        [
            b => b.Class(4, Prefix + "CameraSettings", Lib,
                    ("distance", Mt.Single), ("height", Mt.Single), ("centerOffsetX", Mt.Single),
                    ("centerOffsetY", Mt.Single), ("centerOffsetZ", Mt.Single), ("smooth", Mt.Single))
                .Float(8f).Float(3.5f).Float(0f).Float(1f).Float(-2f).Float(4f),
            // Cups: capacity 4, two entries, the second one the same object as the first.
            b => b.SystemClass(10, ListOf("CupsRecord"), ListMembers(C("CupsRecord[]"))).Ref(20).Int(2).Int(7),
            // Lootboxes: the empty list of capacity 0.
            b => b.SystemClass(11, ListOf("LootboxesRecord"), ListMembers(C("LootboxesRecord[]"))).Ref(21).Int(0).Int(0),
            b => b.SystemClass(12, ListOf("CardStack"), ListMembers(C("CardStack[]"))).Ref(22).Int(1).Int(1),
            // Unlocked: capacity 300, three entries, the rest one run of nulls.
            b => b.SystemClass(13, "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]",
                ListMembers(Mt.StringArray)).Ref(23).Int(3).Int(3),
            b => b.ClassArray(20, 4, Prefix + "CupsRecord", Lib).Ref(30).Ref(30).Nulls(2),
            b => b.ClassArray(21, 0, Prefix + "LootboxesRecord", Lib),
            b => b.ClassArray(22, 1, Prefix + "CardStack", Lib).Ref(31),
            b => b.StringArray(23, 300).Str(40, "RalleyCar_Dune").Str(41, "Crown").Ref(5).Nulls(297),
            b => b.Class(30, Prefix + "CupsRecord", Lib, ("CupId", C("CupId")), ("OwnedAmount", Mt.Int32))
                .Class(-200, Prefix + "CupId", Lib, ("value__", Mt.Int32)).Int(5).Int(3),
            b => b.Class(31, Prefix + "CardStack", Lib, ("unlockableNameId", Mt.String), ("OwnedAmount", Mt.Int32)).Ref(40).Int(0),
        ];
    }

    /// <summary>
    /// Keeps the member's position, so only its type and value change. The name must exist, because
    /// FindIndex otherwise returns -1 and the assignment throws.
    /// </summary>
    public ForeignSave Replace(string member, Mt type, Action<NrbfBuilder> value)
    {
        var i = Members.FindIndex(m => m.Name == member);
        Members[i] = (member, type, value);
        return this;
    }

    /// <summary>
    /// Appends after the standard records, which keeps their indexes valid. An added record is
    /// reached only if some member refers to its id.
    /// </summary>
    public ForeignSave WithExtra(params Action<NrbfBuilder>[] records)
    {
        Tail.AddRange(records);
        return this;
    }

    /// <summary>
    /// Name, type and value leave together, so the remaining values still match their descriptions.
    /// An unknown name changes nothing.
    /// </summary>
    public ForeignSave Remove(string member)
    {
        Members.RemoveAll(m => m.Name == member);
        return this;
    }

    public byte[] Build()
    {
        // The library comes before the classes that name its id. Then follow the root (id 1) with
        // its value, the player data (id 3) and the tail.
        var b = new NrbfBuilder().Header().Library(Lib, LibraryName);
        b.Class(1, Prefix + RootClass, Lib, (RootMember, Mt.Class(Prefix + "PlayerData", Lib)));
        RootValue(b);
        b.Class(3, Prefix + "PlayerData", Lib, Members.Select(m => (m.Name, m.Type)).ToArray());
        // Values must come straight after the class record and in the same order, since nothing in
        // the stream marks which member a value belongs to.
        foreach (var m in Members) m.Value(b);
        foreach (var t in Tail) t(b);
        return b.End().ToArray();
    }
}
