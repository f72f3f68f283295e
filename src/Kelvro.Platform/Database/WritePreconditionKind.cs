/*
 * Selects what WriteApplier checks on a document before writing it.
 */
namespace Kelvro.Platform.Database;

public enum WritePreconditionKind
{
    None,
    MustExist,
    MustNotExist,
    Version,
}
