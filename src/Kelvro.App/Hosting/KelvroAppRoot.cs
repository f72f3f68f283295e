using Kelvro.App.Scenes;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Device;

namespace Kelvro.App.Hosting;

/// <summary>The application's composition root: what both hosts start.</summary>
public sealed class KelvroAppRoot : IAppRoot
{
    private readonly KelvroOptions _options;

    public KelvroAppRoot(KelvroOptions options) => _options = options;

    public KelvroOptions Options => _options;

    public void Start(World world)
    {
        world.Logger.Info($"Kelvro {world.App.Version} starting; data in {world.App.PersistentDataPath}.");
        DevicePlatform.Install(world, _options.Device);
        SceneRegistry.RegisterAll(world.Scenes);
        world.Scenes.LoadScene(SceneRegistry.FirstScene);
    }
}
