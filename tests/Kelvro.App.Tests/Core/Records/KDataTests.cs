/*
 * Checks the plain data records: how a site gathers its addressable keys and period ids, which
 * members start out non-null, and how a stored document converts to a record by field name.
 */
using Kelvro.App.Core.Records;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;

namespace Kelvro.App.Tests.Core.Records;

public sealed class KDataTests
{
    [Fact]
    public void Addressable_keys_list_each_key_once_at_its_first_place()
    {
        var site = new KData.SiteData
        {
            timePeriodDatas =
            [
                new KData.TimePeriodData
                {
                    id = "p1",
                    timePeriodAddressables = [new() { addressablesKey = "content-a" }, new() { addressablesKey = "content-b" }],
                    guideData = new KData.GuideData { audioAddressables = [new() { language = "tr-TR", addressablesKeys = ["voice-1", "content-a"] }] },
                },
                new KData.TimePeriodData { id = "p2", timePeriodAddressables = [new() { addressablesKey = "content-c" }] },
            ],
        };
        // Content keys of both periods come before the audio keys, so "voice-1" of p1 follows
        // "content-c" of p2. The second "content-a", listed under audio, is dropped because the
        // key already has a place.
        Assert.Equal(["content-a", "content-b", "content-c", "voice-1"], site.GetAddressableKeys());
        Assert.Equal(["p1", "p2"], site.GetAllTimePeriods());
    }

    [Fact]
    public void New_records_start_with_empty_lists_and_texts_where_none_would_break_readers()
    {
        var route = new KData.UserRouteData();
        Assert.NotNull(route.routes);
        Assert.NotNull(route.visitedSiteIds);
        Assert.Equal(string.Empty, new ZEBForTimePortal().zebId);
    }

    [Fact]
    public void A_character_read_by_field_name_keeps_its_sprite_none()
    {
        using var harness = new AppHarness();
        // The index is stored as a 64-bit 2 and read as an int. The field "extra" has no
        // counterpart checked here and must not stop the conversion, while the sprite is not
        // stored and stays null.
        harness.Db.Set("Characters/guard", ("id", "guard"), ("index", 2L), ("thumbnailUrl", "t.png"), ("extra", true));
        var snapshot = harness.Run(harness.Db.Database.Document("Characters/guard").GetSnapshotAsync());
        var character = snapshot.ConvertTo<KData.CharacterData>()!;
        Assert.Equal(("guard", 2, "t.png"), (character.id, character.index, character.thumbnailUrl));
        Assert.Null(character.sprite);
    }
}
