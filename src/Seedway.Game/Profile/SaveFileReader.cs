/*
 * Turns the bytes of a save into a PlayerData, or raises a DamagedSaveException that says what
 * does not fit. Read checks size and header and has the NRBF decoder build a graph of records;
 * ReadRoot and ReadPlayerData then walk that graph and fetch members by name through small typed
 * helpers. Lists pass through ListParts before memory is taken for them, and Shared keeps one
 * object per record, so an instance serves a single read. Types and sizes are checked here, while
 * the sense of a value is left to ProfileRepair.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Seedway.Game.Profile;

/// <summary>
/// Reads a save stream with the platform's NRBF decoder and maps its records onto the profile classes by class and
/// member names alone: a class matches on the last dotted segment of its name, libraries and assemblies are ignored.
/// Only the profile classes are ever created, and everything sized by the file is checked before it is allocated.
/// </summary>
internal sealed class SaveFileReader
{
    /// <summary>
    /// Objects already made, keyed by their record, so that two references to one record give one
    /// object again. Record identifiers mean nothing in another stream, hence a new map for each
    /// read.
    /// </summary>
    private readonly Dictionary<SerializationRecordId, object> mapped = new();

    private SaveFileReader()
    {
    }

    /// <summary>The <see cref="PlayerData"/> held by a save stream, or a <see cref="DamagedSaveException"/> saying what is wrong.</summary>
    public static PlayerData Read(byte[] content)
    {
        // Comes first because the work of decoding grows with the input. Exactly 8,388,608 bytes
        // still pass, which is also the writer's limit.
        if (content.Length > SaveFileLimits.MaxFileBytes)
            throw new DamagedSaveException($"The save file is {content.Length} bytes long; at most {SaveFileLimits.MaxFileBytes} are read.");
        if (!NrbfDecoder.StartsWithPayloadHeader(content))
            throw new DamagedSaveException("The save file does not start with a binary object stream header.");

        SerializationRecord root;
        // Decoding and mapping are tried apart. Here a truncated stream gets its own message, as
        // EndOfStreamException is caught ahead of the general case; running out of memory says
        // nothing about the file and passes through unchanged.
        try
        {
            using var stream = new MemoryStream(content, writable: false);
            root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: false);
        }
        catch (EndOfStreamException e)
        {
            throw new DamagedSaveException("The save file is cut short: it ends before its end record.", e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports bad data with several exception kinds; for us each means the same thing.
            throw new DamagedSaveException($"The save file is damaged: {e.Message}", e);
        }

        try
        {
            return new SaveFileReader().ReadRoot(root);
        }
        catch (DamagedSaveException)
        {
            // The mapping code has already said what is wrong; without this clause the general one
            // below would wrap the message a second time.
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new DamagedSaveException($"The save file is damaged: {e.Message}", e);
        }
    }

    private PlayerData ReadRoot(SerializationRecord root)
    {
        if (root is not ClassRecord record || ClassName(record.TypeName) != "PlayerDataSerializer")
            throw new DamagedSaveException($"The save file holds {Describe(root)}, not a PlayerDataSerializer.");
        var value = Member(record, "PlayerDataSerializer", "playerData");
        // An empty reference is legal in the format but leaves nothing to load, so it counts as
        // damage and not as a new profile.
        if (value == null)
            throw new DamagedSaveException("The save file holds no player data (PlayerDataSerializer.playerData is empty).");
        return ReadPlayerData(Class(value, "PlayerData", "PlayerDataSerializer.playerData"));
    }

    private PlayerData ReadPlayerData(ClassRecord r)
    {
        const string c = "PlayerData";
        // The texts must match those in WritePlayerData and differ from the property names in
        // places, such as currentlySelectedDetail for AdditionalCarDetail. A missing member
        // throws, while an empty camera, nickname or list comes through as null for ProfileRepair
        // to fill. Enumeration numbers are cast without asking whether they are defined.
        return new PlayerData
        {
            PlaceFinished = Int32(r, c, "placeFinished"),
            CameraSettings = ReadCameraSettings(Member(r, c, "cameraSettings")),
            PlayerNickName = Text(r, c, "playerNickName"),
            SelectedCar = (CarId)Enum(r, c, "selectedCar", "CarId"),
            SelectedCarSkin = Int32(r, c, "selectedCarSkin"),
            AdditionalCarDetail = (AdditionalCarDetail)Enum(r, c, "currentlySelectedDetail", "AdditionalCarDetail"),
            AdditionalCarNickIcon = (AdditionalCarNickIcon)Enum(r, c, "currentlySelectedCarNickIcon", "AdditionalCarNickIcon"),
            AdditionalCarTrails = (AdditionalCarTrails)Enum(r, c, "currentlySelectedCarTrail", "AdditionalCarTrails"),
            AdditionalCarNeons = (AdditionalCarNeons)Enum(r, c, "currentlySelectedCarNeons", "AdditionalCarNeons"),
            Money = Int32(r, c, "money"),
            OwnedCups = ReadList(Member(r, c, "ownedCups"), "CupsRecord", "PlayerData.ownedCups", ReadCupsRecord),
            OwnedLootboxes = ReadList(Member(r, c, "ownedLootboxes"), "LootboxesRecord", "PlayerData.ownedLootboxes", ReadLootboxesRecord),
            OwnedCards = ReadList(Member(r, c, "ownedCards"), "CardStack", "PlayerData.ownedCards", ReadCardStack),
            UnlockedcarsData = ReadStringList(Member(r, c, "unlockedCarsData"), "PlayerData.unlockedCarsData"),
            Level = Int32(r, c, "level"),
            Experience = Int32(r, c, "experience"),
            ExpGate = Int32(r, c, "expGate"),
        };
    }

    private CameraSettings? ReadCameraSettings(object? value)
    {
        if (value == null) return null;
        const string c = "CameraSettings";
        var r = Class(value, c, "PlayerData.cameraSettings");
        return Shared(r, () => new CameraSettings(
            Single(r, c, "distance"), Single(r, c, "height"),
            Single(r, c, "centerOffsetX"), Single(r, c, "centerOffsetY"), Single(r, c, "centerOffsetZ"),
            Single(r, c, "smooth")));
    }

    private CupsRecord ReadCupsRecord(ClassRecord r) =>
        new() { CupId = (CupId)Enum(r, "CupsRecord", "CupId", "CupId"), OwnedAmount = Int32(r, "CupsRecord", "OwnedAmount") };

    private LootboxesRecord ReadLootboxesRecord(ClassRecord r) =>
        new() { LootboxId = (LootBoxId)Enum(r, "LootboxesRecord", "LootboxId", "LootBoxId"), OwnedAmount = Int32(r, "LootboxesRecord", "OwnedAmount") };

    private CardStack ReadCardStack(ClassRecord r) =>
        new() { unlockableNameId = Text(r, "CardStack", "unlockableNameId"), OwnedAmount = Int32(r, "CardStack", "OwnedAmount") };

    /// <summary>
    /// Rebuilds a list of records, with readElement supplying the mapping for the element class. An
    /// empty reference gives null, not an empty list, and ProfileRepair reports it as missing.
    /// </summary>
    private List<T>? ReadList<T>(object? value, string elementClass, string where, Func<ClassRecord, T> readElement)
        where T : class
    {
        if (value == null) return null;
        var (list, items, size) = ListParts(value, elementClass, where);
        return Shared(list, () =>
        {
            // A list saved with 5 entries in 8 slots gets room for 8 again. ListParts has already
            // held the slot count to MaxListLength, which bounds this allocation.
            var result = new List<T>(items.Lengths[0]);
            if (items is not SZArrayRecord<SerializationRecord> records)
                throw new DamagedSaveException($"{where}: the items are {Describe(items)}, not an array of {elementClass} records.");
            var slots = records.GetArray(allowNulls: true);
            for (var i = 0; i < size; i++)
            {
                var slot = slots[i];
                if (IsNull(slot))
                {
                    // A null within the entry count is kept, so positions and count match the
                    // file; ProfileRepair drops it later and logs that.
                    result.Add(null!);
                    continue;
                }

                var element = Class(slot!, elementClass, $"{where}[{i}]");
                result.Add(Shared(element, () => readElement(element)));
            }

            return result;
        });
    }

    private List<string>? ReadStringList(object? value, string where)
    {
        if (value == null) return null;
        var (list, items, size) = ListParts(value, "String", where);
        return Shared(list, () =>
        {
            var result = new List<string>(items.Lengths[0]);
            // Texts can arrive in two shapes: as strings, which is what the writer's text array
            // decodes to, or as general records that each wrap a text or a null. An array of
            // numbers, for example, falls to the default.
            switch (items)
            {
                case SZArrayRecord<string> strings:
                {
                    var slots = strings.GetArray(allowNulls: true);
                    for (var i = 0; i < size; i++) result.Add(CheckText(slots[i], $"{where}[{i}]")!);
                    break;
                }
                case SZArrayRecord<SerializationRecord> records:
                {
                    var slots = records.GetArray(allowNulls: true);
                    for (var i = 0; i < size; i++)
                    {
                        var slot = slots[i];
                        var text = slot switch
                        {
                            _ when IsNull(slot) => null,
                            PrimitiveTypeRecord<string> s => s.Value,
                            _ => throw new DamagedSaveException($"{where}[{i}]: expected a text, found {Describe(slot)}."),
                        };
                        result.Add(CheckText(text, $"{where}[{i}]")!);
                    }

                    break;
                }
                default:
                    throw new DamagedSaveException($"{where}: the items are {Describe(items)}, not an array of texts.");
            }

            return result;
        });
    }

    /// <summary>The list record, its item array (length checked) and its count (checked against the array).</summary>
    private static (ClassRecord List, ArrayRecord Items, int Size) ListParts(object value, string elementClass, string where)
    {
        // The element class is read from the list's type name, so even a list without entries is
        // refused if it was declared for another class.
        if (value is not ClassRecord list || !IsListOf(list.TypeName, elementClass))
            throw new DamagedSaveException($"{where}: expected a list of {elementClass}, found {Describe(value)}.");
        var listName = $"{where} (list)";
        if (Member(list, listName, "_items") is not ArrayRecord items)
            throw new DamagedSaveException($"{where}: the list has no item array.");
        if (items.Rank != 1)
            throw new DamagedSaveException($"{where}: the item array has {items.Rank} dimensions, not 1.");
        // The first length is the whole size because the rank is known to be 1. It is bounded here
        // since the callers allocate by it.
        var length = items.Lengths[0];
        if (length < 0 || length > SaveFileLimits.MaxListLength)
            throw new DamagedSaveException($"{where}: the item array claims {length} slots; at most {SaveFileLimits.MaxListLength} are read.");
        var size = Int32(list, listName, "_size");
        // With 8 slots, counts from 0 to 8 are sound; 9 would send the callers' loops past the end
        // of the array.
        if (size < 0 || size > length)
            throw new DamagedSaveException($"{where}: the list claims {size} entries but has {length} slots.");
        return (list, items, size);
    }

    /// <summary>
    /// Returns the object already made from this record, or runs create and remembers the result.
    /// Storing it only afterwards is enough, because no object mapped here refers back to its list
    /// or to itself.
    /// </summary>
    private T Shared<T>(ClassRecord record, Func<T> create)
        where T : class
    {
        if (mapped.TryGetValue(record.Id, out var known))
        {
            return known as T
                ?? throw new DamagedSaveException($"One record is used both as a {known.GetType().Name} and as a {typeof(T).Name}.");
        }

        var made = create();
        mapped[record.Id] = made;
        return made;
    }

    /// <summary>
    /// Turns the format's null records into a plain null, so callers test for one kind of
    /// emptiness. Presence is tested first because GetRawValue throws its own exception for an
    /// unknown name, which would not name the owner.
    /// </summary>
    private static object? Member(ClassRecord record, string owner, string member)
    {
        if (!record.HasMember(member))
            throw new DamagedSaveException($"{owner} has no member {member}.");
        var value = record.GetRawValue(member);
        return value is SerializationRecord s && IsNull(s) ? null : value;
    }

    private static bool IsNull(SerializationRecord? record) =>
        record == null || record.RecordType is SerializationRecordType.ObjectNull
            or SerializationRecordType.ObjectNullMultiple or SerializationRecordType.ObjectNullMultiple256;

    private static ClassRecord Class(object value, string className, string where)
    {
        if (value is ClassRecord record && ClassName(record.TypeName) == className) return record;
        throw new DamagedSaveException($"{where}: expected a {className}, found {Describe(value)}.");
    }

    /// <summary>
    /// Takes a stored Int32 only: a 16-bit or 64-bit number is refused, not converted. The second
    /// fetch happens on failure, to describe what was found.
    /// </summary>
    private static int Int32(ClassRecord record, string owner, string member) =>
        Member(record, owner, member) is int value
            ? value
            : throw new DamagedSaveException($"{owner}.{member}: expected a 32-bit integer, found {Describe(Member(record, owner, member))}.");

    /// <summary>
    /// A double is refused, not narrowed. NaN and the infinities are singles and pass;
    /// ProfileRepair replaces a camera that holds one.
    /// </summary>
    private static float Single(ClassRecord record, string owner, string member) =>
        Member(record, owner, member) is float value
            ? value
            : throw new DamagedSaveException($"{owner}.{member}: expected a single-precision number, found {Describe(Member(record, owner, member))}.");

    private static string? Text(ClassRecord record, string owner, string member)
    {
        var value = Member(record, owner, member);
        if (value != null && value is not string)
            throw new DamagedSaveException($"{owner}.{member}: expected a text, found {Describe(value)}.");
        return CheckText((string?)value, $"{owner}.{member}");
    }

    private static string? CheckText(string? text, string where)
    {
        if (text != null && text.Length > SaveFileLimits.MaxTextLength)
            throw new DamagedSaveException($"{where}: the text is {text.Length} characters long; at most {SaveFileLimits.MaxTextLength} are read.");
        return text;
    }

    /// <summary>
    /// An enumeration is stored as a small object whose member value__ holds the number, so its
    /// class can be checked too. The number is returned even if the enumeration defines no such
    /// value.
    /// </summary>
    private static int Enum(ClassRecord record, string owner, string member, string enumClass)
    {
        var value = Member(record, owner, member);
        if (value is ClassRecord e && ClassName(e.TypeName) == enumClass && e.HasMember("value__") && e.GetRawValue("value__") is int number)
            return number;
        throw new DamagedSaveException($"{owner}.{member}: expected a {enumClass} value, found {Describe(value)}.");
    }

    /// <summary>
    /// For a list of cups the definition ends in List`1 and its one argument in CupsRecord, so
    /// container and element are both checked while namespaces and libraries play no part.
    /// </summary>
    private static bool IsListOf(TypeName type, string elementClass)
    {
        if (!type.IsConstructedGenericType) return false;
        if (ClassName(type.GetGenericTypeDefinition()) != "List`1") return false;
        var arguments = type.GetGenericArguments();
        return arguments.Length == 1 && ClassName(arguments[0]) == elementClass;
    }

    /// <summary>The last dotted segment of a class name, without library or assembly.</summary>
    internal static string ClassName(TypeName type)
    {
        // A constructed generic name also spells out its arguments, whose dots would mislead the
        // search for the last one. Reduced to its definition first, the list of System.String
        // gives List`1.
        if (type.IsConstructedGenericType) return ClassName(type.GetGenericTypeDefinition());
        var full = type.FullName;
        var dot = full.LastIndexOf('.');
        return dot < 0 ? full : full[(dot + 1)..];
    }

    /// <summary>
    /// Class and array records are SerializationRecords too, so the general record arm has to come
    /// after them.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        null => "an empty reference",
        ClassRecord c => $"a record of class {c.TypeName.FullName}",
        ArrayRecord a => $"an array record ({a.RecordType})",
        SerializationRecord s => $"a {s.RecordType} record",
        _ => $"a value of type {value.GetType().Name}",
    };
}
