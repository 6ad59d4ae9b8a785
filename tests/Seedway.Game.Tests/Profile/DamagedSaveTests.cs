/*
 * These tests feed damaged or hand-built save content to PlayerDataSerializer and require that it
 * is refused with a DamagedSaveException and without large allocations. The bytes come from a real
 * save that is cut or has one byte changed, or from NrbfBuilder and ForeignSave, which write
 * records by hand. TryRead is the common path: it measures allocation around one Deserialize call
 * and turns the expected exception into a return value. The Hostile table maps each case name to a
 * byte factory, and a separate test proves that the unmodified ForeignSave reads well, so a
 * refusal comes from the change made to it.
 */
using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Profile;

/// <summary>Damaged and hostile save content: each gives a <see cref="DamagedSaveException"/>, in bounded memory.</summary>
public class DamagedSaveTests
{
    // Far above what any of these small inputs needs, far below what a length taken on trust would allocate.
    private const long MemoryCeiling = 64L * 1024 * 1024;

    /// <summary>
    /// Same text as the type name ForeignSave gives to unlockedCarsData, so a case using it differs
    /// from a good save only where it means to.
    /// </summary>
    private static readonly string StringList =
        "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    /// <summary>
    /// Equals what ForeignSave builds for the cups list with its default empty prefix and library
    /// name. If those defaults change, this must follow, or the list cases would be refused for
    /// their class name and no longer test their counts.
    /// </summary>
    private static readonly string CupsList =
        "System.Collections.Generic.List`1[[CupsRecord, Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]";

    /// <summary>Reads <paramref name="content"/>; returns the error, or null when it read as a profile.</summary>
    private static DamagedSaveException? TryRead(byte[] content)
    {
        // The counter only grows: memory that was allocated and already collected still counts, so
        // a short-lived huge buffer is caught too. It covers this thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        DamagedSaveException? error = null;
        try
        {
            PlayerDataSerializer.Deserialize(content);
        }
        catch (DamagedSaveException e)
        {
            // Only this exception type counts as a refusal. Anything else, such as an
            // OutOfMemoryException or an index error, leaves the helper and fails the calling
            // test.
            error = e;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < MemoryCeiling, $"reading {content.Length} bytes allocated {allocated} bytes");
        return error;
    }

    [Fact]
    public void Every_cut_length_of_a_real_save_is_refused()
    {
        var bytes = PlayerDataSerializer.Serialize(ProfileSamples.Full());
        // Runs from the empty array up to one byte short of the whole; the full length is left out
        // because it is a good save.
        for (var length = 0; length < bytes.Length; length++)
        {
            var error = TryRead(bytes[..length]);
            Assert.True(error != null, $"a save cut to {length} of {bytes.Length} bytes was read as a profile");
            Assert.False(string.IsNullOrWhiteSpace(error.Message));
        }
    }

    /// <summary>
    /// The masks flip all eight bits, the lowest bit or the highest bit. A byte 0x06, for example,
    /// becomes 0xF9, 0x07 or 0x86.
    /// </summary>
    [Theory]
    [InlineData(0xFF)]
    [InlineData(0x01)]
    [InlineData(0x80)]
    public void Every_flipped_byte_reads_as_some_profile_or_gives_a_clean_error(byte mask)
    {
        var bytes = PlayerDataSerializer.Serialize(ProfileSamples.Full());
        for (var i = 0; i < bytes.Length; i++)
        {
            var copy = (byte[])bytes.Clone();
            copy[i] ^= mask;
            // The result is ignored because both outcomes are allowed: a flip inside a stored
            // number still gives a readable profile, while a flip in a record type may not.
            TryRead(copy); // any other exception fails the test
        }
    }

    /// <summary>
    /// Hands over names only, and the test looks the factory up again, so each case is reported
    /// under a readable text.
    /// </summary>
    public static TheoryData<string> HostileCases => new(Hostile.Keys);

    /// <summary>
    /// Each entry builds its bytes when its test runs. Most change one member or one tail record of
    /// ForeignSave and keep record ids, so that the remaining references still resolve. Ids added
    /// here (90, 500, 1000 and up) stay clear of those already used, except where a clash is the
    /// case itself. Claimed sizes are far larger than the data: the length bytes FF FF FF FF 07
    /// carry seven bits each, four times seven ones plus three more, which is 2147483647, yet only
    /// "abc" follows.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Hostile = new()
    {
        ["empty file"] = () => [],
        ["text, not a binary stream"] = () => "{\"money\": 5}"u8.ToArray(),
        ["header only"] = () => new NrbfBuilder().Header().ToArray(),
        ["header and end, no root"] = () => new NrbfBuilder().Header().End().ToArray(),
        ["random bytes after a header"] = () => new NrbfBuilder().Header().Raw(RandomBytes(4096)).ToArray(),
        ["root of another class"] = () => new ForeignSave { RootClass = "GameState" }.Build(),
        ["root member of another name"] = () => new ForeignSave { RootMember = "data" }.Build(),
        ["root is a text"] = () => new NrbfBuilder().Header().Str(1, "PlayerDataSerializer").End().ToArray(),
        ["root is an array"] = () => new NrbfBuilder().Header().StringArray(1, 2).Str(2, "a").Null().End().ToArray(),
        ["no player data"] = () => new ForeignSave { RootValue = b => b.Null() }.Build(),
        ["player data of another class"] = () => new ForeignSave { RootValue = b => b.Ref(4) }.Build(),
        ["member missing"] = () => new ForeignSave().Remove("expGate").Build(),
        ["number stored as text"] = () => new ForeignSave().Replace("money", Mt.String, b => b.Str(90, "750")).Build(),
        ["text stored as number"] = () => new ForeignSave().Replace("playerNickName", Mt.Int32, b => b.Int(5)).Build(),
        ["enumeration of another class"] = () => new ForeignSave()
            .Replace("selectedCar", Mt.Class("CupId", 2), b => b.Class(-90, "CupId", 2, ("value__", Mt.Int32)).Int(1)).Build(),
        ["enumeration as a bare number"] = () => new ForeignSave().Replace("selectedCar", Mt.Int32, b => b.Int(1)).Build(),
        ["list of another element class"] = () => new ForeignSave().Replace("ownedCups",
            Mt.SystemClass(StringList), b => b.Ref(13)).Replace("unlockedCarsData", Mt.SystemClass(StringList), b => b.Null()).Build(),
        ["list counting past its slots"] = () => WithTail(1, b => b.SystemClass(10, CupsList,
            ("_items", Mt.Class("CupsRecord[]", 2)), ("_size", Mt.Int32), ("_version", Mt.Int32)).Ref(20).Int(1000).Int(1)),
        ["list of negative count"] = () => WithTail(1, b => b.SystemClass(10, CupsList,
            ("_items", Mt.Class("CupsRecord[]", 2)), ("_size", Mt.Int32), ("_version", Mt.Int32)).Ref(20).Int(-1).Int(1)),
        ["list without items"] = () => WithTail(1, b => b.SystemClass(10, CupsList,
            ("_size", Mt.Int32), ("_version", Mt.Int32)).Int(0).Int(1)),
        ["item array of two billion empty slots"] = () => WithTail(5, b => b.ClassArray(20, int.MaxValue, "CupsRecord", 2).Nulls(int.MaxValue)),
        ["text array claiming two billion slots"] = () => WithTail(8, b => b.StringArray(23, int.MaxValue).Str(40, "RalleyCar_Dune")),
        ["text claiming two gigabytes"] = () => new ForeignSave()
            .Replace("playerNickName", Mt.String, b => b.Raw(6, 90, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x07).Raw("abc"u8.ToArray())).Build(),
        ["class claiming two billion members"] = () => new NrbfBuilder().Header().Library(2, "L")
            .Raw(5, 1, 0, 0, 0, 1, (byte)'A', 0xFF, 0xFF, 0xFF, 0x7F).Raw(RandomBytes(64)).ToArray(),
        ["nickname longer than a save may hold"] = () => new ForeignSave()
            .Replace("playerNickName", Mt.String, b => b.Str(90, new string('a', SaveFileLimits.MaxTextLength + 1))).Build(),
        ["reference to a record that does not exist"] = () => new ForeignSave().Replace("cameraSettings", Mt.Class("CameraSettings", 2), b => b.Ref(777)).Build(),
        ["two records with one id"] = () => new ForeignSave().Replace("playerNickName", Mt.String, b => b.Str(4, "twin")).Build(),
        ["camera settings refer to the root"] = () => new ForeignSave().Replace("cameraSettings", Mt.Class("CameraSettings", 2), b => b.Ref(1)).Build(),
        ["camera settings refer to the player data itself"] = () => new ForeignSave().Replace("cameraSettings", Mt.Class("CameraSettings", 2), b => b.Ref(3)).Build(),
        ["list whose items are the list itself"] = () => WithTail(1, b => b.SystemClass(10, CupsList,
            ("_items", Mt.Class("CupsRecord[]", 2)), ("_size", Mt.Int32), ("_version", Mt.Int32)).Ref(10).Int(0).Int(1)),
        ["item array holding itself"] = () => WithTail(5, b => b.ClassArray(20, 4, "CupsRecord", 2).Ref(20).Ref(30).Nulls(2)),
        ["two arrays holding each other"] = () => new ForeignSave().Replace("cameraSettings", Mt.Object, b => b.Ref(500))
            .WithExtra(b => b.ObjectArray(500, 1).Ref(501), b => b.ObjectArray(501, 1).Ref(500)).Build(),
        ["references nested twenty thousand deep"] = () => new ForeignSave().Replace("cameraSettings", Mt.Object, b => b.Ref(1000))
            .WithExtra(Enumerable.Range(1000, 20_000).Select(id => (Action<NrbfBuilder>)(b => b.ObjectArray(id, 1).Ref(id + 1)))
                .Append(b => b.ObjectArray(21_000, 0)).ToArray()).Build(),
    };

    /// <summary>
    /// Swaps one record of ForeignSave.Tail by position: 1 is the cups list (id 10), 5 its item
    /// array (id 20), 8 the array of unlocked names (id 23). Reordering Tail would silently
    /// redirect these cases to other records.
    /// </summary>
    private static byte[] WithTail(int index, Action<NrbfBuilder> record)
    {
        var save = new ForeignSave();
        save.Tail[index] = record;
        return save.Build();
    }

    /// <summary>
    /// The fixed seed gives the same bytes in each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(5).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(HostileCases))]
    public void Hostile_content_gives_a_clean_error(string name)
    {
        // The factory runs before TryRead takes its first reading, so memory spent on building the
        // case does not count against the ceiling.
        var error = TryRead(Hostile[name]());
        Assert.True(error != null, $"'{name}' was read as a profile");
    }

    /// <summary>
    /// Control for the table above: if the base save itself were refused, the cases built on it
    /// would pass without testing anything.
    /// </summary>
    [Fact]
    public void The_untouched_foreign_save_used_above_is_itself_readable()
    {
        Assert.Null(TryRead(new ForeignSave().Build()));
    }

    [Fact]
    public void A_file_beyond_the_size_limit_is_refused_before_it_is_read()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "save.kzq");
        using (var f = File.Create(path))
        {
            f.Write(PlayerDataSerializer.Serialize(new PlayerData()));
            // Lengthens the file to one byte past the limit while its start remains a valid save,
            // so size is the reason to refuse it.
            f.SetLength(SaveFileLimits.MaxFileBytes + 1L);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<DamagedSaveException>(() => PlayerDataSerializer.ReadFile(path));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024);
        // This wording ties the refusal to the length check; a parse error would also be a
        // DamagedSaveException.
        Assert.Contains("bytes long", error.Message);
    }

    [Fact]
    public void Errors_name_the_class_and_member_at_fault()
    {
        // A wrong type must be reported as class and member together, while for the missing member
        // below the test asks only for the member's name.
        var error = TryRead(new ForeignSave().Replace("money", Mt.String, b => b.Str(90, "750")).Build())!;
        Assert.Contains("PlayerData.money", error.Message);
        error = TryRead(new ForeignSave().Remove("expGate").Build())!;
        Assert.Contains("expGate", error.Message);
    }
}
