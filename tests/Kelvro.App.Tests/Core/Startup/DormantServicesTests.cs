/*
 * Runs two start-up services directly through Init, without the KAppInit runner, and checks what
 * each leaves behind: typed records in serviceOutput for one, a signed-in account for the other.
 */
using Kelvro.App.Core.Startup;
using Kelvro.App.Tests.Support;

namespace Kelvro.App.Tests.Core.Startup;

public sealed class DormantServicesTests
{
    [Fact]
    public void The_older_location_model_needs_both_documents_and_reads_each_value_by_field_name()
    {
        using var harness = new AppHarness();
        // The stored long 30 must arrive as the int 30, and the extra field must not stop the
        // read.
        harness.Db.Set("AppDatas/locationDatas", ("van", TestDoc.Map(("id", "van"), ("latitude", 38.5), ("teaserDistance", 30L), ("unknown", true))));
        var service = new KelvroLocationDataInit();
        // The same object is run again below, so a first false answer must not block a later
        // success.
        Assert.False(harness.Run(service.Init()), "the catalogue document is missing");

        harness.Db.Set("AppDatas/customCatalogs", ("main", TestDoc.Map(("catalogUrlAndroid", "u"))));
        Assert.True(harness.Run(service.Init()));
        var location = Assert.Single(service.serviceOutput!.locationDatas!);
        Assert.Equal(("van", 38.5, 30), (location.id, location.latitude, location.teaserDistance));
        Assert.Equal("u", Assert.Single(service.serviceOutput.customCatalogs!).catalogUrlAndroid);
    }

    [Fact]
    public void The_dormant_anonymous_service_signs_in_an_account_without_e_mail()
    {
        using var harness = new AppHarness();
        Assert.True(harness.Run(new FirebaseAnonAuthInit().Init()));
        Assert.NotNull(harness.Auth.CurrentUser);
        Assert.Null(harness.Auth.CurrentUser!.Email);
    }
}
