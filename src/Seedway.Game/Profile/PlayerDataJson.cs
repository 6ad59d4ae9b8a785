/*
 * Turns a profile into readable JSON without changing it. ToJson sets up a buffer and writer and
 * hands them to Write, which emits the members in a fixed order and leaves lists, enumerations and
 * floats to the private helpers. Missing parts become JSON null, so each key is present even in a
 * partly filled profile.
 */
using System.Text;
using System.Text.Json;

namespace Seedway.Game.Profile;

/// <summary>A profile as one JSON object keyed by the save file's member names, for people and scripts to read.</summary>
public static class PlayerDataJson
{
    public static string ToJson(PlayerData data, bool indented = true)
    {
        using var buffer = new MemoryStream();
        // The writer has its own buffer, and disposing it at the end of this block flushes the
        // rest into the stream; reading the bytes inside the block could give cut-off text.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            Write(w, data);
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Writes one complete object as a value, so a caller can nest it in a larger document;
    /// flushing the writer is left to that caller.
    /// </summary>
    public static void Write(Utf8JsonWriter w, PlayerData data)
    {
        w.WriteStartObject();
        w.WriteNumber("placeFinished", data.PlaceFinished);
        w.WritePropertyName("cameraSettings");
        if (data.CameraSettings is { } cam)
        {
            w.WriteStartObject();
            Number(w, "distance", cam.distance);
            Number(w, "height", cam.height);
            Number(w, "centerOffsetX", cam.centerOffsetX);
            Number(w, "centerOffsetY", cam.centerOffsetY);
            Number(w, "centerOffsetZ", cam.centerOffsetZ);
            Number(w, "smooth", cam.smooth);
            w.WriteEndObject();
        }
        else
        {
            // The property name is already written, so a value must follow or the JSON would be
            // invalid.
            w.WriteNullValue();
        }

        // A null nickname comes out as JSON null, not as an empty string.
        w.WriteString("playerNickName", data.PlayerNickName);
        EnumValue(w, "selectedCar", data.SelectedCar);
        w.WriteNumber("selectedCarSkin", data.SelectedCarSkin);
        EnumValue(w, "currentlySelectedDetail", data.AdditionalCarDetail);
        EnumValue(w, "currentlySelectedCarNickIcon", data.AdditionalCarNickIcon);
        EnumValue(w, "currentlySelectedCarTrail", data.AdditionalCarTrails);
        EnumValue(w, "currentlySelectedCarNeons", data.AdditionalCarNeons);
        w.WriteNumber("money", data.Money);
        List(w, "ownedCups", data.OwnedCups, r =>
        {
            EnumValue(w, "CupId", r.CupId);
            w.WriteNumber("OwnedAmount", r.OwnedAmount);
        });
        List(w, "ownedLootboxes", data.OwnedLootboxes, r =>
        {
            EnumValue(w, "LootboxId", r.LootboxId);
            w.WriteNumber("OwnedAmount", r.OwnedAmount);
        });
        List(w, "ownedCards", data.OwnedCards, r =>
        {
            w.WriteString("unlockableNameId", r.unlockableNameId);
            w.WriteNumber("OwnedAmount", r.OwnedAmount);
        });
        w.WritePropertyName("unlockedCarsData");
        if (data.UnlockedcarsData is { } unlocked)
        {
            w.WriteStartArray();
            foreach (var id in unlocked) w.WriteStringValue(id);
            w.WriteEndArray();
        }
        else
        {
            w.WriteNullValue();
        }

        w.WriteNumber("level", data.Level);
        w.WriteNumber("experience", data.Experience);
        w.WriteNumber("expGate", data.ExpGate);
        w.WriteEndObject();
    }

    /// <summary>
    /// The helper writes the braces around each item, so the members callback must write only
    /// properties, using the same writer. A null list gives null, while an empty one gives [].
    /// </summary>
    private static void List<T>(Utf8JsonWriter w, string name, List<T>? list, Action<T> members)
        where T : class
    {
        w.WritePropertyName(name);
        if (list == null)
        {
            w.WriteNullValue();
            return;
        }

        w.WriteStartArray();
        foreach (var item in list)
        {
            if (item == null)
            {
                // A null item keeps its place in the array, so positions and count still match the
                // list.
                w.WriteNullValue();
                continue;
            }

            w.WriteStartObject();
            members(item);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    /// <summary>The value's name, or its number when the enumeration has no name for it.</summary>
    private static void EnumValue<T>(Utf8JsonWriter w, string name, T value)
        where T : struct, Enum
    {
        // For example, CupId 3 gives "RegularBronze", while 2, which has no member, gives the
        // number 2.
        if (Enum.IsDefined(value)) w.WriteString(name, value.ToString());
        else w.WriteNumber(name, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    // JSON has no NaN or infinities; a save from elsewhere may hold them, so they are shown by name.
    private static void Number(Utf8JsonWriter w, string name, float value)
    {
        // WriteNumber throws on a non-finite float, so such a value becomes a string, for example
        // "NaN"; scripts must accept either type here.
        if (float.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
