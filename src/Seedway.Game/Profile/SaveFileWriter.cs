/*
 * Turns a profile into the bytes of a save that SaveFileReader can map back. Write runs
 * WriteStream, which emits the header, the library and the root, then empties a queue of objects
 * that were referenced but not yet written. WriteObject picks the layout by type; objects and
 * lists are stored as references, while enumerations, and texts at their first use, are written in
 * place. The identifiers, the queue and the table of class layouts grow with the stream, so an
 * instance is good for one save. Values carry no names and must follow the order their class
 * record lists.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Seedway.Game.Profile;

/// <summary>
/// Writes a <see cref="PlayerDataSerializer"/> as one MS-NRBF stream, laid out as the platform's binary object
/// serialiser lays it out: objects written once in first-reference order, later references as member references,
/// enumerations as embedded "value__" objects, lists as the platform's growable list with its item array,
/// count and change counter.
/// </summary>
internal sealed class SaveFileWriter : IDisposable
{
    /// <summary>
    /// These numbers are laid down by MS-NRBF. Their byte type matters: BinaryWriter picks its
    /// overload by type, and an int constant would put out four bytes instead of one and shift
    /// everything after it.
    /// </summary>
    private const byte RecordClassWithId = 1;
    private const byte RecordSystemClassWithMembersAndTypes = 4;
    private const byte RecordClassWithMembersAndTypes = 5;
    private const byte RecordBinaryObjectString = 6;
    private const byte RecordBinaryArray = 7;
    private const byte RecordMemberReference = 9;
    private const byte RecordObjectNull = 10;
    private const byte RecordMessageEnd = 11;
    private const byte RecordBinaryLibrary = 12;
    private const byte RecordObjectNullMultiple256 = 13;
    private const byte RecordObjectNullMultiple = 14;
    private const byte RecordArraySingleString = 17;

    private const byte TypePrimitive = 0;
    private const byte TypeString = 1;
    private const byte TypeSystemClass = 3;
    private const byte TypeClass = 4;
    private const byte TypeStringArray = 6;

    private const byte PrimitiveInt32 = 8;
    private const byte PrimitiveSingle = 11;

    /// <summary>
    /// The root and the library hold the first two identifiers; nextId hands out the rest from 3
    /// on, so neither can be given twice.
    /// </summary>
    private const int RootId = 1;
    private const int LibraryId = 2;

    /// <summary>Library name under which the game's own classes are stored.</summary>
    internal static readonly string LibraryName = typeof(PlayerData).Assembly.FullName!;

    internal static readonly string StringListClass =
        "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    internal static string ListClass(string elementClass) => $"System.Collections.Generic.List`1[[{elementClass}, {LibraryName}]]";

    private static readonly MemberType Int32Member = new(TypePrimitive, PrimitiveInt32, null);
    private static readonly MemberType SingleMember = new(TypePrimitive, PrimitiveSingle, null);
    private static readonly MemberType StringMember = new(TypeString, 0, null);
    private static readonly MemberType StringArrayMember = new(TypeStringArray, 0, null);

    private static MemberType ClassMember(string name) => new(TypeClass, 0, name);

    private static MemberType SystemClassMember(string name) => new(TypeSystemClass, 0, name);

    /// <summary>
    /// Binary decides which of the other two counts: Primitive for a primitive member, ClassName
    /// for the two class kinds, and neither for texts and text arrays.
    /// </summary>
    private readonly record struct MemberType(byte Binary, byte Primitive, string? ClassName);

    // The item array of a list has no identity of its own that we can reach, so each list gets one of these.
    private sealed record ItemArray(System.Collections.IList Items, int Capacity, string ElementClass, string Owner);

    private readonly BinaryWriter output;
    /// <summary>
    /// Compared by identity, not content: two equal texts in separate instances are stored twice,
    /// and two ItemArray records with equal contents remain two arrays.
    /// </summary>
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Objects that have an identifier but no body in the stream yet. First in, first out keeps the
    /// bodies in order of first reference.
    /// </summary>
    private readonly Queue<(object Value, int Id)> pending = new();
    /// <summary>
    /// For each class name, the identifier of the first object written with it. That record holds
    /// the member layout, and later ones point to it.
    /// </summary>
    private readonly Dictionary<string, int> classMetadata = new(StringComparer.Ordinal);
    private int nextId = LibraryId + 1;

    private SaveFileWriter(Stream stream)
    {
        // The stream stays open because Write still reads the buffer. BinaryWriter puts a
        // variable-length byte count before each text, as the format asks, and an unpaired
        // surrogate is stored as a replacement character instead of ending the save.
        output = new BinaryWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false), leaveOpen: true);
    }

    /// <summary>The whole save as bytes. Throws <see cref="InvalidOperationException"/> for a profile that cannot be stored.</summary>
    public static byte[] Write(PlayerDataSerializer root)
    {
        using var buffer = new MemoryStream();
        using var writer = new SaveFileWriter(buffer);
        writer.WriteStream(root);
        // Flushed first so that the length covers everything. The limit is tested on the finished
        // bytes, so a profile that is too large gives an exception and no partial save.
        writer.output.Flush();
        if (buffer.Length > SaveFileLimits.MaxFileBytes)
            throw new InvalidOperationException($"The profile would take {buffer.Length} bytes; a save file holds at most {SaveFileLimits.MaxFileBytes}.");
        return buffer.ToArray();
    }

    public void Dispose() => output.Dispose();

    private void WriteStream(PlayerDataSerializer root)
    {
        // Header: root object id, header id, format version 1.0.
        output.Write((byte)0);
        output.Write(RootId);
        output.Write(-1);
        output.Write(1);
        output.Write(0);

        output.Write(RecordBinaryLibrary);
        output.Write(LibraryId);
        output.Write(LibraryName);

        // The root does not pass through WriteReference, so the identifier already announced in
        // the header is entered by hand.
        ids[root] = RootId;
        WriteObject(root, RootId);
        // Writing an object may queue more, as a list queues its item array and that array its
        // elements. The loop still ends, because an object is queued only when it first gets an
        // identifier.
        while (pending.Count > 0)
        {
            var (value, id) = pending.Dequeue();
            WriteObject(value, id);
        }

        output.Write(RecordMessageEnd);
    }

    private void WriteObject(object value, int id)
    {
        switch (value)
        {
            case PlayerDataSerializer s: WriteSerializer(s, id); break;
            case PlayerData d: WritePlayerData(d, id); break;
            case CameraSettings c: WriteCameraSettings(c, id); break;
            case CupsRecord r:
                WriteClassRecord(id, "CupsRecord", false, ["CupId", "OwnedAmount"], [ClassMember("CupId"), Int32Member]);
                WriteEnum("CupId", (int)r.CupId);
                output.Write(r.OwnedAmount);
                break;
            case LootboxesRecord r:
                // The member is LootboxId but its enumeration is LootBoxId. The reader compares
                // both letter for letter, so each spelling must stay as it is.
                WriteClassRecord(id, "LootboxesRecord", false, ["LootboxId", "OwnedAmount"], [ClassMember("LootBoxId"), Int32Member]);
                WriteEnum("LootBoxId", (int)r.LootboxId);
                output.Write(r.OwnedAmount);
                break;
            case CardStack r:
                WriteClassRecord(id, "CardStack", false, ["unlockableNameId", "OwnedAmount"], [StringMember, Int32Member]);
                WriteString(r.unlockableNameId, "CardStack.unlockableNameId");
                output.Write(r.OwnedAmount);
                break;
            case List<CupsRecord> l: WriteList(l, id, "CupsRecord", "ownedCups", ListVersion<CupsRecord>.Read(l)); break;
            case List<LootboxesRecord> l: WriteList(l, id, "LootboxesRecord", "ownedLootboxes", ListVersion<LootboxesRecord>.Read(l)); break;
            case List<CardStack> l: WriteList(l, id, "CardStack", "ownedCards", ListVersion<CardStack>.Read(l)); break;
            case List<string> l: WriteStringList(l, id, ListVersion<string>.Read(l)); break;
            case ItemArray a: WriteItemArray(a, id); break;
            // Reached when an object of a class without a case above is referenced. The save then
            // fails as a whole instead of pointing to an object that is never written.
            default: throw new InvalidOperationException($"A {value.GetType().Name} has no place in a save file.");
        }
    }

    private void WriteSerializer(PlayerDataSerializer s, int id)
    {
        WriteClassRecord(id, "PlayerDataSerializer", false, ["playerData"], [ClassMember("PlayerData")]);
        WriteReference(s.PlayerData);
    }

    private void WritePlayerData(PlayerData d, int id)
    {
        // Names, types and the values below run in parallel, 17 of each, so a new member takes the
        // same place in all three. Once ReadPlayerData asks for it as well, saves that lack it are
        // refused.
        WriteClassRecord(id, "PlayerData", false,
        [
            "placeFinished", "cameraSettings", "playerNickName", "selectedCar", "selectedCarSkin",
            "currentlySelectedDetail", "currentlySelectedCarNickIcon", "currentlySelectedCarTrail", "currentlySelectedCarNeons",
            "money", "ownedCups", "ownedLootboxes", "ownedCards", "unlockedCarsData", "level", "experience", "expGate",
        ],
        [
            Int32Member, ClassMember("CameraSettings"), StringMember, ClassMember("CarId"), Int32Member,
            ClassMember("AdditionalCarDetail"), ClassMember("AdditionalCarNickIcon"), ClassMember("AdditionalCarTrails"), ClassMember("AdditionalCarNeons"),
            Int32Member, SystemClassMember(ListClass("CupsRecord")), SystemClassMember(ListClass("LootboxesRecord")),
            SystemClassMember(ListClass("CardStack")), SystemClassMember(StringListClass), Int32Member, Int32Member, Int32Member,
        ]);
        output.Write(d.PlaceFinished);
        WriteReference(d.CameraSettings);
        WriteString(d.PlayerNickName, "playerNickName");
        WriteEnum("CarId", (int)d.SelectedCar);
        output.Write(d.SelectedCarSkin);
        WriteEnum("AdditionalCarDetail", (int)d.AdditionalCarDetail);
        WriteEnum("AdditionalCarNickIcon", (int)d.AdditionalCarNickIcon);
        WriteEnum("AdditionalCarTrails", (int)d.AdditionalCarTrails);
        WriteEnum("AdditionalCarNeons", (int)d.AdditionalCarNeons);
        output.Write(d.Money);
        WriteReference(d.OwnedCups);
        WriteReference(d.OwnedLootboxes);
        WriteReference(d.OwnedCards);
        WriteReference(d.UnlockedcarsData);
        output.Write(d.Level);
        output.Write(d.Experience);
        output.Write(d.ExpGate);
    }

    private void WriteCameraSettings(CameraSettings c, int id)
    {
        WriteClassRecord(id, "CameraSettings", false,
            ["distance", "height", "centerOffsetX", "centerOffsetY", "centerOffsetZ", "smooth"],
            [SingleMember, SingleMember, SingleMember, SingleMember, SingleMember, SingleMember]);
        output.Write(c.distance);
        output.Write(c.height);
        output.Write(c.centerOffsetX);
        output.Write(c.centerOffsetY);
        output.Write(c.centerOffsetZ);
        output.Write(c.smooth);
    }

    private void WriteList<T>(List<T> list, int id, string elementClass, string owner, int version)
        where T : class
    {
        CheckCapacity(list.Capacity, owner);
        WriteClassRecord(id, ListClass(elementClass), true, ["_items", "_size", "_version"],
            [ClassMember(elementClass + "[]"), Int32Member, Int32Member]);
        WriteReference(new ItemArray(list, list.Capacity, elementClass, owner));
        // The item array covers the whole capacity, so the count is needed to tell entries from
        // spare slots.
        output.Write(list.Count);
        output.Write(version);
    }

    private void WriteStringList(List<string> list, int id, int version)
    {
        CheckCapacity(list.Capacity, "unlockedCarsData");
        WriteClassRecord(id, StringListClass, true, ["_items", "_size", "_version"], [StringArrayMember, Int32Member, Int32Member]);
        WriteReference(new ItemArray(list, list.Capacity, "String", "unlockedCarsData"));
        output.Write(list.Count);
        output.Write(version);
    }

    /// <summary>
    /// Capacity is tested, not count, because spare slots are stored as well. A list grown one by
    /// one from empty doubles its room: 65,536 entries still pass, but one more brings the capacity
    /// to 131,072 and the save is refused.
    /// </summary>
    private static void CheckCapacity(int capacity, string owner)
    {
        if (capacity > SaveFileLimits.MaxListLength)
            throw new InvalidOperationException($"The list {owner} has room for {capacity} entries; a save file holds at most {SaveFileLimits.MaxListLength}.");
    }

    private void WriteItemArray(ItemArray array, int id)
    {
        var strings = array.ElementClass == "String";
        if (strings)
        {
            output.Write(RecordArraySingleString);
            output.Write(id);
            output.Write(array.Capacity);
        }
        else
        {
            output.Write(RecordBinaryArray);
            output.Write(id);
            output.Write((byte)0); // single-dimensional
            output.Write(1);       // rank
            output.Write(array.Capacity);
            output.Write(TypeClass);
            output.Write(array.ElementClass);
            output.Write(LibraryId);
        }

        // Neighbouring nulls are gathered into one run. Five entries in 8 slots give five items
        // and a run of 3; if the fifth entry is itself null, it joins the spare slots in a run of
        // 4.
        var nulls = 0;
        for (var i = 0; i < array.Capacity; i++)
        {
            var item = i < array.Items.Count ? array.Items[i] : null;
            if (item == null)
            {
                nulls++;
                continue;
            }

            // Slots have no index in the stream, only their order, so the nulls ahead of this item
            // must go out before it.
            WriteNulls(nulls);
            nulls = 0;
            if (strings) WriteString((string)item, array.Owner);
            else WriteReference(item);
        }

        WriteNulls(nulls);
    }

    /// <summary>
    /// Picks the shortest record: one null takes a single byte, 2 to 255 take two bytes, and from
    /// 256 on the count no longer fits a byte, which makes five. Zero writes nothing, so callers
    /// need not test for it.
    /// </summary>
    private void WriteNulls(int count)
    {
        if (count == 0) return;
        if (count == 1)
        {
            output.Write(RecordObjectNull);
        }
        else if (count < 256)
        {
            output.Write(RecordObjectNullMultiple256);
            output.Write((byte)count);
        }
        else
        {
            output.Write(RecordObjectNullMultiple);
            output.Write(count);
        }
    }

    /// <summary>
    /// Writes the head of an object, after which the caller writes the values. Only the first
    /// object of a class carries names and types; later ones cite its identifier, so a class name
    /// must come with the same members every time.
    /// </summary>
    private void WriteClassRecord(int id, string className, bool system, string[] names, MemberType[] types)
    {
        if (classMetadata.TryGetValue(className, out var metadataId))
        {
            output.Write(RecordClassWithId);
            output.Write(id);
            output.Write(metadataId);
            return;
        }

        classMetadata[className] = id;
        output.Write(system ? RecordSystemClassWithMembersAndTypes : RecordClassWithMembersAndTypes);
        output.Write(id);
        output.Write(className);
        output.Write(names.Length);
        foreach (var name in names) output.Write(name);
        // The format wants the kinds of all members first and their extra information after. For
        // CupsRecord that gives 4 and 0, then the text CupId with library 2, then 8, and finally
        // the library of CupsRecord itself.
        foreach (var type in types) output.Write(type.Binary);
        foreach (var type in types)
        {
            switch (type.Binary)
            {
                case TypePrimitive:
                    output.Write(type.Primitive);
                    break;
                case TypeSystemClass:
                    output.Write(type.ClassName!);
                    break;
                case TypeClass:
                    output.Write(type.ClassName!);
                    output.Write(LibraryId);
                    break;
            }
        }

        if (!system) output.Write(LibraryId);
    }

    /// <summary>
    /// The value is a whole object standing where a reference would otherwise be. It takes a fresh
    /// identifier each time and is not entered in ids, so equal values are not shared.
    /// </summary>
    private void WriteEnum(string enumClass, int value)
    {
        WriteClassRecord(nextId++, enumClass, false, ["value__"], [Int32Member]);
        output.Write(value);
    }

    private void WriteString(string? value, string owner)
    {
        if (value == null)
        {
            output.Write(RecordObjectNull);
            return;
        }

        // The same text instance was written before, so a reference is enough; its length was
        // tested then.
        if (ids.TryGetValue(value, out var known))
        {
            output.Write(RecordMemberReference);
            output.Write(known);
            return;
        }

        if (value.Length > SaveFileLimits.MaxTextLength)
            throw new InvalidOperationException($"The text {owner} is {value.Length} characters long; a save file holds at most {SaveFileLimits.MaxTextLength}.");
        var id = nextId++;
        ids[value] = id;
        output.Write(RecordBinaryObjectString);
        output.Write(id);
        output.Write(value);
    }

    /// <summary>
    /// Writes only a pointer; the body follows from the queue, so references may run ahead of their
    /// objects. An object met twice is queued once, and the sharing this keeps is what
    /// SaveFileReader.Shared restores.
    /// </summary>
    private void WriteReference(object? value)
    {
        if (value == null)
        {
            output.Write(RecordObjectNull);
            return;
        }

        if (!ids.TryGetValue(value, out var id))
        {
            id = nextId++;
            ids[value] = id;
            pending.Enqueue((value, id));
        }

        output.Write(RecordMemberReference);
        output.Write(id);
    }

    /// <summary>
    /// The type parameter sits on the class and not on the method, because the accessor has to
    /// match the generic type that owns the field.
    /// </summary>
    private static class ListVersion<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        private static extern ref int Field(List<T> list);

        // The change counter is the list's own bookkeeping; nothing reads it back, so a runtime without it stores 0.
        public static int Read(List<T> list)
        {
            try
            {
                // Field yields a reference into the list, and returning it as an int copies the
                // number, so the list is left unchanged.
                return Field(list);
            }
            catch (MissingFieldException)
            {
                return 0;
            }
        }
    }
}
