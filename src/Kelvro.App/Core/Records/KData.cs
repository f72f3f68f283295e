namespace Kelvro.App.Core.Records;

/// <summary>
/// The plain records shared app-wide that belong to no single store. Fields are named as in the database or JSON form they are
/// read from; a field without a matching key keeps its default.
/// </summary>
public sealed partial class KData
{
    /// <summary>The historical character chosen in the photo mode's character list; none until one is chosen.</summary>
    // One world per thread (the engine's rule): each world has its own choice.
    [ThreadStatic] public static CharacterData? CurrentCharacterData;
}
