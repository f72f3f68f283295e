/*
 * Checks how the AR scene loads the user's avatar, puts it in place and lets it go. The
 * constructor seeds the harness, signs a user in and waits for the app to hold that user's
 * information, which Wake needs. Wake then sets the avatar address and brings up a loader, and
 * each test steps the host until the result can be seen. The cases cover a normal load, a second
 * loader, refused addresses and a model that comes too late.
 */
using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Tests.Portals;

/// <summary>The user's avatar in the AR scene, loaded from the fake backend's models.</summary>
public sealed class ARSceneAvatarLoaderTests : IDisposable
{
    private readonly AppHarness _harness = new AppHarness().Seed();

    public ARSceneAvatarLoaderTests()
    {
        // Set before the app starts, so that the remote settings it reads already hold the
        // placeholder's address.
        _harness.Backend.RemoteSettings["DecoyModelUrl"] = FakeBackend.DecoyModelUrl;
        SignedInUser.Create(_harness);
        var app = _harness.StartApp();
        _harness.Host.RunUntil(() => app.isAppInit && app.userManager?.userInformation is not null, AppHarness.Patience);
    }

    public void Dispose() => _harness.Dispose();

    /// <summary>
    /// The address must be written before the loader wakes, since the loader takes it from the
    /// signed-in user.
    /// </summary>
    private (ARSceneAvatarLoader Loader, PositionConstraint Camera) Wake(string avatarUrl)
    {
        KApp.instance!.userManager!.userInformation!.avatarUrl = avatarUrl;
        var area = new GameObject("AvatarArea").Transform;
        var camera = new GameObject("AvatarCamera").AddComponent<PositionConstraint>();
        // The source has no transform yet; the loader is expected to fill in the avatar's head.
        camera.AddSource(new ConstraintSource { weight = 1f });
        var holder = new GameObject("ARSceneAvatarLoader");
        // Kept inactive while the fields are set, so that the loader wakes with its area and
        // camera in place.
        holder.SetActive(false);
        var loader = holder.AddComponent<ARSceneAvatarLoader>();
        loader.AvatarArea = area;
        loader.avatarCam = camera.GameObject;
        holder.SetActive(true);
        return (loader, camera);
    }

    private static MeshRenderer Body(GameObject avatar) => avatar.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!;

    [Theory]
    [InlineData(FakeBackend.DecoyModelUrl, true)]
    [InlineData(FakeBackend.AvatarModelUrl, false)]
    public void The_users_model_is_placed_turned_and_followed_and_only_the_placeholder_wears_its_own_look(string url, bool decoy)
    {
        var (loader, camera) = Wake(url);
        _harness.Host.RunUntil(() => loader.avatar is not null, AppHarness.Patience);

        var avatar = loader.avatar!;
        Assert.Same(loader.AvatarArea, avatar.Transform.Parent);
        // A quaternion and its negative are the same rotation, hence the absolute value. Above
        // 0.9999 the two differ by less than about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(0, 180, 0), avatar.Transform.LocalRotation)) > 0.9999f, "turned to face the front");
        Assert.Equal(Vector3.Zero, avatar.Transform.LocalPosition);
        Assert.Equal(UserAvatarLoader.HeadPath.Split('/')[^1], loader.avatarHead!.Name);
        Assert.Same(loader.avatarHead, camera.GetSource(0).sourceTransform);
        Assert.False(loader.isLoadingAvatar);
        // Compares by reference: the placeholder must wear the shared material object itself, and
        // another model must not.
        Assert.Equal(decoy, ReferenceEquals(UserAvatarLoader.DecoyMaterial, Body(avatar).Material));
        Assert.Equal(1, _harness.LogCount("Avatar Imported"));
        Assert.Equal(1, _harness.LogCount("Loaded - " + avatar.Name));

        loader.DestroyAvatar();
        // Destruction takes effect as the host steps, so the object is checked only afterwards.
        _harness.Host.Step();
        Assert.Null(loader.avatar);
        Assert.False(EngineObject.IsAlive(avatar));
        // A second call with no avatar left must not throw.
        loader.DestroyAvatar();
    }

    [Fact]
    public void A_second_loader_warns_and_still_loads_while_the_first_stays_the_instance()
    {
        var (first, _) = Wake(FakeBackend.DecoyModelUrl);
        var (second, _) = Wake(FakeBackend.DecoyModelUrl);
        Assert.Same(first, ARSceneAvatarLoader.instance);
        Assert.Equal(1, _harness.LogCount("UserAvatarLoader created before!"));
        _harness.Host.RunUntil(() => second.avatar is not null && first.avatar is not null, AppHarness.Patience);
    }

    /// <summary>
    /// An empty address is passed over without a log line, while a foreign host or a file address
    /// is logged as refused once.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("http://evil.example/avatars/models/made.glb", 1)]
    [InlineData("file:///tmp/made.glb", 1)]
    public void No_address_or_one_off_the_avatar_host_loads_nothing(string url, int refusals)
    {
        var (loader, _) = Wake(url);
        _harness.Host.Step(3);
        Assert.False(loader.isLoadingAvatar);
        Assert.Null(loader.avatar);
        Assert.Equal(refusals, _harness.LogCount("Avatar address refused: "));
    }

    [Fact]
    public void A_model_that_arrives_after_the_scene_is_gone_is_dropped()
    {
        var (loader, _) = Wake(FakeBackend.DecoyModelUrl);
        var loaded = new GameObject("Avatar_late");
        EngineObject.Destroy(loader.GameObject);
        _harness.Host.Step();
        // The callback is called by hand on a loader already destroyed, as a slow import would do;
        // the model it brings must be destroyed too.
        loader.OnAvatarImported(loaded, null!);
        _harness.Host.Step();
        Assert.False(EngineObject.IsAlive(loaded));
    }
}
