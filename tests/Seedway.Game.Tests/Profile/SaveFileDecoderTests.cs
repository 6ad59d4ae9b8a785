/*
 * Serializes profiles with PlayerDataSerializer and walks the resulting records with NrbfDecoder,
 * comparing type names, member order, list layout and raw values. Decode gives the root record and
 * a map of records by identifier; the map shows how often an object was stored, which the tree
 * alone cannot. AssertClass, AssertEnum and ListItems check the recurring shapes, so the tests
 * mostly list what is expected of each member. Because the reader is independent, a mistake made
 * alike in our own writer and reader would still be noticed here.
 */
using System.Formats.Nrbf;
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Profile;

/// <summary>What our writer produces, read back by the platform's NRBF decoder, which knows nothing of our writer.</summary>
public class SaveFileDecoderTests
{
    /// <summary>
    /// The profile types are recorded under this assembly's full name, which also appears inside
    /// the type names of the lists that hold them.
    /// </summary>
    private static readonly string Library = typeof(PlayerData).Assembly.FullName!;

    /// <summary>
    /// Serializes the profile, checks the header and that no bytes follow the end, then returns the
    /// root together with the record map.
    /// </summary>
    private static (ClassRecord Root, IReadOnlyDictionary<SerializationRecordId, SerializationRecord> Map) Decode(PlayerData data)
    {
        var bytes = PlayerDataSerializer.Serialize(data);
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(bytes));
        using var stream = new MemoryStream(bytes);
        // The stream must stay open, because its position is read afterwards to prove that the
        // whole payload was consumed.
        var root = NrbfDecoder.Decode(stream, out var map, new PayloadOptions(), leaveOpen: true);
        Assert.Equal(stream.Length, stream.Position); // the end record is the last byte
        return (Assert.IsAssignableFrom<ClassRecord>(root), map);
    }

    /// <summary>
    /// Member names are compared in stored order, so swapping two fields of the same type is caught
    /// as well.
    /// </summary>
    private static void AssertClass(ClassRecord record, string name, params string[] members)
    {
        Assert.Equal(name, record.TypeName.FullName);
        Assert.Equal(Library, record.TypeName.AssemblyName!.FullName);
        Assert.Equal(members, record.MemberNames);
    }

    /// <summary>
    /// An enumeration value is stored as a small class record of its own with the single member
    /// "value__", so both its type name and its number are checked.
    /// </summary>
    private static void AssertEnum(ClassRecord owner, string member, string enumClass, int value)
    {
        var e = owner.GetClassRecord(member)!;
        AssertClass(e, enumClass, "value__");
        Assert.Equal(value, e.GetRawValue("value__"));
    }

    [Fact]
    public void Every_member_type_and_value_of_a_full_profile_reads_back_through_the_platform_decoder()
    {
        var data = ProfileSamples.Full();
        var (root, map) = Decode(data);

        // The root is a wrapper whose only member is the profile, so everything else is reached
        // through "playerData".
        AssertClass(root, "PlayerDataSerializer", "playerData");
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);
        var p = root.GetClassRecord("playerData")!;
        AssertClass(p, "PlayerData",
            "placeFinished", "cameraSettings", "playerNickName", "selectedCar", "selectedCarSkin",
            "currentlySelectedDetail", "currentlySelectedCarNickIcon", "currentlySelectedCarTrail", "currentlySelectedCarNeons",
            "money", "ownedCups", "ownedLootboxes", "ownedCards", "unlockedCarsData", "level", "experience", "expGate");

        Assert.Equal(3, p.GetRawValue("placeFinished"));
        Assert.Equal("kotim", p.GetRawValue("playerNickName"));
        // Enumerations are stored by number, so these literals pin the numbering: inserting a name
        // before SuperSports would shift 13 and give existing saves a different car.
        AssertEnum(p, "selectedCar", "CarId", 13);
        Assert.Equal(7, p.GetRawValue("selectedCarSkin"));
        AssertEnum(p, "currentlySelectedDetail", "AdditionalCarDetail", 36);
        AssertEnum(p, "currentlySelectedCarNickIcon", "AdditionalCarNickIcon", 20);
        AssertEnum(p, "currentlySelectedCarTrail", "AdditionalCarTrails", 3);
        AssertEnum(p, "currentlySelectedCarNeons", "AdditionalCarNeons", 42);
        Assert.Equal(-12345, p.GetRawValue("money"));
        Assert.Equal(12, p.GetRawValue("level"));
        Assert.Equal(80, p.GetRawValue("experience"));
        Assert.Equal(1300, p.GetRawValue("expGate"));

        var cam = p.GetClassRecord("cameraSettings")!;
        AssertClass(cam, "CameraSettings", "distance", "height", "centerOffsetX", "centerOffsetY", "centerOffsetZ", "smooth");
        // Values are read in stored member order and compared exactly, without tolerance, so even
        // float.Epsilon must survive.
        Assert.Equal(new object[] { 6.5f, 2.75f, -0.5f, 1.25f, float.Epsilon, 5f },
            cam.MemberNames.Select(cam.GetRawValue).ToArray());

        // The generic argument carries the full library name in the list's type name, so it is
        // built from Library instead of being written out.
        var cups = ListItems(p, "ownedCups", $"System.Collections.Generic.List`1[[CupsRecord, {Library}]]", data.OwnedCups!);
        for (var i = 0; i < data.OwnedCups!.Count; i++)
        {
            var r = cups[i]!;
            AssertClass(r, "CupsRecord", "CupId", "OwnedAmount");
            AssertEnum(r, "CupId", "CupId", (int)data.OwnedCups[i].CupId);
            Assert.Equal(data.OwnedCups[i].OwnedAmount, r.GetRawValue("OwnedAmount"));
        }

        var boxes = ListItems(p, "ownedLootboxes", $"System.Collections.Generic.List`1[[LootboxesRecord, {Library}]]", data.OwnedLootboxes!);
        for (var i = 0; i < data.OwnedLootboxes!.Count; i++)
        {
            var r = boxes[i]!;
            AssertClass(r, "LootboxesRecord", "LootboxId", "OwnedAmount");
            AssertEnum(r, "LootboxId", "LootBoxId", (int)data.OwnedLootboxes[i].LootboxId);
            Assert.Equal(data.OwnedLootboxes[i].OwnedAmount, r.GetRawValue("OwnedAmount"));
        }

        var cards = ListItems(p, "ownedCards", $"System.Collections.Generic.List`1[[CardStack, {Library}]]", data.OwnedCards!);
        for (var i = 0; i < data.OwnedCards!.Count; i++)
        {
            var r = cards[i]!;
            AssertClass(r, "CardStack", "unlockableNameId", "OwnedAmount");
            // The third card has a null identifier, so this comparison also covers a missing
            // string inside a record.
            Assert.Equal(data.OwnedCards[i].unlockableNameId, r.GetRawValue("unlockableNameId"));
            Assert.Equal(data.OwnedCards[i].OwnedAmount, r.GetRawValue("OwnedAmount"));
        }

        var unlockedList = p.GetClassRecord("unlockedCarsData")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, unlockedList.RecordType);
        // A list of strings names mscorlib for its element type, where the record lists above name
        // the game's library.
        Assert.Equal("System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]",
            unlockedList.TypeName.FullName);
        Assert.Equal(["_items", "_size", "_version"], unlockedList.MemberNames);
        // _size counts the four used entries, while the stored array has the full capacity of 8
        // and null in the last four slots.
        Assert.Equal(4, unlockedList.GetRawValue("_size"));
        var strings = Assert.IsAssignableFrom<SZArrayRecord<string>>(unlockedList.GetArrayRecord("_items"));
        Assert.Equal(8, strings.Length);
        Assert.Equal(new string?[] { "DerbyCar_Rust", "Crown", "dull", "Räder ünd Ølje 🏁", null, null, null, null }, strings.GetArray(allowNulls: true));

        // One text object shared by a card and the unlocked list is stored once.
        Assert.Single(map.Values.OfType<PrimitiveTypeRecord<string>>(), s => s.Value == "DerbyCar_Rust");
    }

    /// <summary>Checks the list record against the platform list layout and returns its used slots.</summary>
    private static ClassRecord?[] ListItems<T>(ClassRecord owner, string member, string listClass, List<T> expected)
    {
        var list = owner.GetClassRecord(member)!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        Assert.Equal(listClass, list.TypeName.FullName);
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
        Assert.Equal(expected.Count, list.GetRawValue("_size"));
        // Only the type is checked, because the number depends on how often the list was modified.
        Assert.IsType<int>(list.GetRawValue("_version"));
        var items = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(list.GetArrayRecord("_items"));
        // The whole backing array is stored, not just the used part. The three cups, added one by
        // one to a new list, give a capacity of 4, so one empty slot follows them and must be
        // null.
        Assert.Equal(expected.Capacity, items.Length);
        var slots = items.GetArray(allowNulls: true);
        Assert.All(slots.Skip(expected.Count), Assert.Null);
        return slots.Take(expected.Count).Cast<ClassRecord?>().ToArray();
    }

    [Fact]
    public void Empty_lists_missing_references_and_shared_records_are_stored_as_the_format_says()
    {
        // One object is added twice on purpose, to see whether the second entry becomes a
        // reference or a copy.
        var shared = new CupsRecord { CupId = CupId.AiSilver, OwnedAmount = 1 };
        var data = ProfileSamples.Sparse();
        data.OwnedCups!.Add(shared);
        data.OwnedCups.Add(shared);
        var (root, map) = Decode(data);
        var p = root.GetClassRecord("playerData")!;

        Assert.Null(p.GetRawValue("cameraSettings"));
        Assert.Null(p.GetRawValue("playerNickName"));
        Assert.Null(p.GetRawValue("ownedLootboxes"));
        // Sparse leaves the car unset; an enumeration cannot be null, so it is still stored as a
        // record holding 0.
        AssertEnum(p, "selectedCar", "CarId", 0);

        var cards = p.GetClassRecord("ownedCards")!;
        Assert.Equal(0, cards.GetRawValue("_size"));
        // An empty list is not stored as null: it keeps its record, with size 0 and an array of
        // length 0.
        Assert.Equal(0, cards.GetArrayRecord("_items")!.Lengths[0]);
        Assert.Equal(0, p.GetClassRecord("unlockedCarsData")!.GetArrayRecord("_items")!.Lengths[0]);

        var cups = (SZArrayRecord<SerializationRecord>)p.GetClassRecord("ownedCups")!.GetArrayRecord("_items")!;
        var slots = cups.GetArray(allowNulls: true);
        // The decoder resolves both slots to the same record object, so the reference is kept and
        // the cup is not duplicated.
        Assert.Same(slots[0], slots[1]);
        // The map confirms it from the other side: two list entries, but just one CupsRecord in
        // the payload.
        Assert.Single(map.Values.OfType<ClassRecord>(), r => r.TypeName.FullName == "CupsRecord");
    }
}
