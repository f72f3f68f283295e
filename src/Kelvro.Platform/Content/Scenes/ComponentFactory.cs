using Kelvro.Engine.Core;

namespace Kelvro.Platform.Content.Scenes;

/// <summary>
/// Creates the engine component for one component description on <paramref name="target"/>, on the main thread.
/// Files the description names are found through <paramref name="package"/>, never by joining paths.
/// </summary>
public delegate Component? ComponentFactory(GameObject target, ComponentDescription description, PackageFiles package);
